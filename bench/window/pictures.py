#!/usr/bin/env python3
"""Reads a present log ("seconds width height hash" a picture, from present.c) and prints, over
the pictures of the window's size after the first SKIP seconds: pictures a second, the share that
repeat the one before, new pictures a second, and the longest run of one picture."""
import sys

path, skip = sys.argv[1], float(sys.argv[2]) if len(sys.argv) > 2 else 2.0
rows = [line.split() for line in open(path) if line.strip()]
rows = [(float(t), int(w) * int(h), h_) for t, w, h, h_ in rows]
if not rows:
    print("  no pictures")
    sys.exit(1)
size = max(r[1] for r in rows)
rows = [r for r in rows if r[1] == size]
rows = [r for r in rows if r[0] >= rows[0][0] + skip]
if len(rows) < 2:
    print("  too few pictures")
    sys.exit(1)
seconds = rows[-1][0] - rows[0][0]
repeats = sum(1 for a, b in zip(rows, rows[1:]) if a[2] == b[2])
runs, run = [], 1
for a, b in zip(rows, rows[1:]):
    if a[2] == b[2]:
        run += 1
    else:
        runs.append(run)
        run = 1
runs.append(run)
print(f"  {len(rows) / seconds:.1f} pictures a second, {repeats / (len(rows) - 1):.0%} repeat the one before, "
      f"{len(runs) / seconds:.1f} new a second, longest run {max(runs)} ({seconds:.0f} s)")
