#!/usr/bin/env python3
"""Lists which folders of a project reference which: every type is mapped to the folder of the
file that declares it, and each file's words (comments and texts left out) are looked up.
Prints folder -> folder edges with the types that make them, then any cycles.
Usage: tools/folder-graph.py src/Game [--skip FOLDER,...]"""
import os, re, sys
from collections import defaultdict

root = sys.argv[1]
skip = set(sys.argv[sys.argv.index('--skip') + 1].split(',')) if '--skip' in sys.argv else set()
decl = re.compile(r'^\s*(?:public |internal )?(?:sealed |static |abstract |partial |readonly )*(?:class|interface|struct|record|enum)\s+(\w+)', re.M)
strip = re.compile(r'//[^\n]*|/\*.*?\*/|@?"(?:\\.|[^"\\])*"|\'(?:\\.|[^\'\\])\'', re.S)

files = {}
for d, _, names in os.walk(root):
    if '/obj' in d or '/bin' in d:
        continue
    for n in names:
        if n.endswith('.cs'):
            p = os.path.join(d, n)
            folder = os.path.relpath(d, root).split(os.sep)[0]
            if folder in skip:
                continue
            files[p] = (folder, strip.sub(' ', open(p, encoding='utf-8').read()))

owner = {}
for p, (folder, text) in files.items():
    for t in decl.findall(text):
        owner.setdefault(t, folder)

edges = defaultdict(set)
for p, (folder, text) in files.items():
    for word in set(re.findall(r'\b[A-Z]\w*\b', text)):
        to = owner.get(word)
        if to and to != folder:
            edges[(folder, to)].add(word)

for (a, b), types in sorted(edges.items()):
    print(f'{a} -> {b}: {", ".join(sorted(types))}')

graph = defaultdict(set)
for a, b in edges:
    graph[a].add(b)
# Strongly connected groups of more than one folder are the circles.
index, low, stack, on, out = {}, {}, [], set(), []
def visit(v):
    index[v] = low[v] = len(index); stack.append(v); on.add(v)
    for w in graph[v]:
        if w not in index:
            visit(w); low[v] = min(low[v], low[w])
        elif w in on:
            low[v] = min(low[v], index[w])
    if low[v] == index[v]:
        group = []
        while True:
            w = stack.pop(); on.discard(w); group.append(w)
            if w == v: break
        if len(group) > 1: out.append(sorted(group))
for v in sorted({f for f, _ in files.values()}):
    if v not in index: visit(v)
print('circles:', '; '.join(' <-> '.join(g) for g in out) if out else 'none')
