# The README's table of keys and buttons as manual page paragraphs, so that the page lists the keys
# the README does.
/^## / { inside = ($0 == "## Keys and buttons"); next }
inside && /^\|/ {
  line = substr($0, 2, length($0) - 2)
  if (split(line, cell, "|") != 3) next
  for (i = 1; i <= 3; i++) gsub(/^ +| +$/, "", cell[i])
  if (cell[1] == "Key" || cell[1] ~ /^---/) next
  key = cell[1]; button = cell[2]; does = cell[3]
  gsub(/`/, "", does)
  print ".TP"
  if (key != "" && button != "") print "\\fB" key "\\fR, or the button \\fB" button "\\fR"
  else if (key != "") print "\\fB" key "\\fR"
  else print "the button \\fB" button "\\fR"
  print toupper(substr(does, 1, 1)) substr(does, 2) "."
}
