#!/usr/bin/env python3
"""Screen probes for bench/desktop/run, on the X display named by DISPLAY.

probe.py grab OUT X Y W H
    Saves the pixels of a rectangle of the screen as it is now (raw BGRX rows) to OUT.

probe.py answer X Y W H REF SECONDS
    Clicks the pointer where it stands every 25 ms, and reads the rectangle back from the screen
    in between, again and again, until it looks like REF (a grab of the answered look). Prints
    the time (seconds since the epoch) at the end of the first read that shows it, then the
    clicks sent; prints "–" for the time if SECONDS pass first.

probe.py settle SECONDS W H
    Reads the whole W×H screen every 15 ms for SECONDS, then prints the time (seconds since the
    epoch) at the end of the first read after which the screen no longer changes: from it on,
    every read differs from the last one in under 0.2 % of its pixels (a channel off by more than
    3 %), so a clock may tick. Prints "–" if the screen changed up to the last read.

probe.py pictures SECONDS X Y W H
    Reads the rectangle again and again for SECONDS, as fast as the screen gives it, and prints
    the time (seconds since the epoch) of each distinct picture shown in it, one a line: a read
    unlike the one before is a new picture. Then "reads N", the reads made.

probe.py rate FILE FROM TO
    From the times FILE holds (as "pictures" printed them), those from FROM to TO (seconds since
    the epoch): the pictures a second, then the median and the 99th percentile of the intervals
    between them in milliseconds.

All print "ready" first, once they can see the screen: they are started before the program they
watch, so that their own start costs it nothing.

probe.py differ A B W H
    Prints the share of the pixels that differ between two grabs of a W×H rectangle.

It talks to the X server through libX11 and libXtst directly, so one click and one read take a
millisecond or two, not the tens of a screen dump.
"""

import ctypes
import sys
import time

# A pixel counts as different when a channel differs by more than this (of 255): a little
# smoothing of text and of the blur behind does not make the look another one.
CHANNEL_FUZZ = 24
# The rectangle looks like the reference when fewer than this share of its sampled pixels differ.
DIFFERENT_SHARE = 0.01
# Every fourth pixel of every fourth row is compared: the looks told apart differ over whole
# panels, and a read must be judged in a few milliseconds.
STEP = 4
# The screen is read at most this often, so the X server, which also takes the program's frames,
# is left mostly to the program.
READ_EVERY = 0.01
# A click every this many seconds: a program ready to answer gets one within that time, and two
# clicks seldom fall into one of its frames (a second click may close what the first opened).
CLICK_EVERY = 0.025
# For a settled screen: how often it is read, every how many pixels and rows it is kept, and what
# counts as a change.
SETTLE_EVERY = 0.015
SETTLE_STEP = 4
SETTLE_FUZZ = 8
SETTLE_SHARE = 0.002
Z_PIXMAP = 2
ALL_PLANES = 0xFFFFFFFF


class XImage(ctypes.Structure):
    _fields_ = [
        ("width", ctypes.c_int), ("height", ctypes.c_int), ("xoffset", ctypes.c_int), ("format", ctypes.c_int),
        ("data", ctypes.c_void_p), ("byte_order", ctypes.c_int), ("bitmap_unit", ctypes.c_int),
        ("bitmap_bit_order", ctypes.c_int), ("bitmap_pad", ctypes.c_int), ("depth", ctypes.c_int),
        ("bytes_per_line", ctypes.c_int), ("bits_per_pixel", ctypes.c_int),
    ]


class Screen:
    def __init__(self):
        self.x11 = ctypes.cdll.LoadLibrary("libX11.so.6")
        self.xtst = ctypes.cdll.LoadLibrary("libXtst.so.6")
        self.x11.XOpenDisplay.restype = ctypes.c_void_p
        self.x11.XDefaultRootWindow.restype = ctypes.c_ulong
        self.x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        self.x11.XGetImage.restype = ctypes.POINTER(XImage)
        self.x11.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int,
                                       ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
        self.x11.XDestroyImage.argtypes = [ctypes.POINTER(XImage)]
        self.x11.XFlush.argtypes = [ctypes.c_void_p]
        self.xtst.XTestFakeButtonEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
        self.display = self.x11.XOpenDisplay(None)
        if not self.display:
            sys.exit("probe: cannot open the display named by DISPLAY")
        self.root = self.x11.XDefaultRootWindow(self.display)

    def read(self, x, y, w, h):
        """The rectangle's rows as they are on screen now, four bytes a pixel."""
        image = self.x11.XGetImage(self.display, self.root, x, y, w, h, ALL_PLANES, Z_PIXMAP)
        if not image:
            sys.exit("probe: the rectangle could not be read from the screen")
        if image.contents.bits_per_pixel != 32:
            sys.exit(f"probe: the screen has {image.contents.bits_per_pixel} bits a pixel; 32 are needed")
        line = image.contents.bytes_per_line
        raw = ctypes.string_at(image.contents.data, line * h)
        self.x11.XDestroyImage(image)
        return b"".join(raw[row * line:row * line + w * 4] for row in range(h))

    def click(self):
        """A press and release with no hold, where the pointer stands."""
        self.xtst.XTestFakeButtonEvent(self.display, 1, 1, 0)
        self.xtst.XTestFakeButtonEvent(self.display, 1, 0, 0)
        self.x11.XFlush(self.display)


def different_share(a, b, w, h):
    differ = total = 0
    line = w * 4
    for row in range(0, h, STEP):
        base = row * line
        for col in range(0, w, STEP):
            i = base + col * 4
            total += 1
            if (abs(a[i] - b[i]) > CHANNEL_FUZZ or abs(a[i + 1] - b[i + 1]) > CHANNEL_FUZZ
                    or abs(a[i + 2] - b[i + 2]) > CHANNEL_FUZZ):
                differ += 1
    return differ / total


def sampled(raw, w, h):
    """Every SETTLE_STEP-th pixel of every SETTLE_STEP-th row, a row at a time: its blue, green
    and red bytes one after the other."""
    line = w * 4
    stride = SETTLE_STEP * 4
    return [raw[row * line:(row + 1) * line][0::stride] + raw[row * line:(row + 1) * line][1::stride]
            + raw[row * line:(row + 1) * line][2::stride] for row in range(0, h, SETTLE_STEP)]


def changed(a, b, limit):
    """Whether more than LIMIT kept pixels differ between two sampled reads."""
    differ = 0
    for row_a, row_b in zip(a, b):
        if row_a == row_b:
            continue
        n = len(row_a) // 3
        for j in range(n):
            if (abs(row_a[j] - row_b[j]) > SETTLE_FUZZ or abs(row_a[n + j] - row_b[n + j]) > SETTLE_FUZZ
                    or abs(row_a[2 * n + j] - row_b[2 * n + j]) > SETTLE_FUZZ):
                differ += 1
                if differ > limit:
                    return True
    return False


def settle(seconds, w, h):
    screen = Screen()
    print("ready", flush=True)
    reads = []
    until = time.time() + seconds
    while time.time() < until:
        read_at = time.time()
        raw = screen.read(0, 0, w, h)
        reads.append((time.time(), sampled(raw, w, h)))
        time.sleep(max(0.0, read_at + SETTLE_EVERY - time.time()))
    final = reads[-1][1]
    limit = SETTLE_SHARE * len(final) * (len(final[0]) // 3)
    first = None
    for seen, frame in reversed(reads):
        if changed(frame, final, limit):
            break
        first = seen
    print("–" if first is None or first == reads[-1][0] else f"{first:.3f}")


def pictures(seconds, x, y, w, h):
    screen = Screen()
    print("ready", flush=True)
    last = None
    reads = 0
    until = time.time() + seconds
    while time.time() < until:
        shot = hash(screen.read(x, y, w, h))
        seen = time.time()
        reads += 1
        if last is not None and shot != last:
            print(f"{seen:.4f}", flush=True)
        last = shot
    print(f"reads {reads}")


def rate(file, start, end):
    with open(file) as f:
        times = [float(line) for line in f if line[:1].isdigit()]
    times = [t for t in times if start <= t <= end]
    gaps = sorted(1000 * (b - a) for a, b in zip(times, times[1:]))
    if len(gaps) < 2 or end <= start:
        print("– – –")
        return
    p50 = gaps[len(gaps) // 2]
    p99 = gaps[min(len(gaps) - 1, int(len(gaps) * 0.99))]
    print(f"{len(times) / (end - start):.1f} {p50:.1f} {p99:.1f}")


def main(args):
    if len(args) == 6 and args[0] == "grab":
        x, y, w, h = map(int, args[2:6])
        with open(args[1], "wb") as out:
            out.write(Screen().read(x, y, w, h))
        return
    if len(args) == 7 and args[0] == "answer":
        x, y, w, h = map(int, args[1:5])
        with open(args[5], "rb") as ref_file:
            reference = ref_file.read()
        screen = Screen()
        print("ready", flush=True)
        until = time.time() + float(args[6])
        clicks = 0
        next_click = 0.0
        while time.time() < until:
            if time.time() >= next_click:
                screen.click()
                clicks += 1
                next_click = time.time() + CLICK_EVERY
            read_at = time.time()
            shot = screen.read(x, y, w, h)
            seen = time.time()
            if different_share(shot, reference, w, h) < DIFFERENT_SHARE:
                print(f"{seen:.3f} {clicks}")
                return
            time.sleep(max(0.0, read_at + READ_EVERY - time.time()))
        print(f"– {clicks}")
        return
    if len(args) == 6 and args[0] == "pictures":
        pictures(float(args[1]), *map(int, args[2:6]))
        return
    if len(args) == 4 and args[0] == "rate":
        rate(args[1], float(args[2]), float(args[3]))
        return
    if len(args) == 4 and args[0] == "settle":
        settle(float(args[1]), int(args[2]), int(args[3]))
        return
    if len(args) == 5 and args[0] == "differ":
        with open(args[1], "rb") as a, open(args[2], "rb") as b:
            print(f"{different_share(a.read(), b.read(), int(args[3]), int(args[4])):.3f}")
        return
    sys.exit(__doc__)


if __name__ == "__main__":
    main(sys.argv[1:])
