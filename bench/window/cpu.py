#!/usr/bin/env python3
"""CPU of a process over a stretch of time, as % of one core (user + system), from /proc/PID/stat,
with its threads grouped by name: Mesa's llvmpipe drawing threads, the main thread, the .NET runtime's.
Usage: cpu.py PID SECONDS LABEL"""
import os, sys, time, re, collections
pid = sys.argv[1]; secs = float(sys.argv[2]) if len(sys.argv) > 2 else 10
label = sys.argv[3] if len(sys.argv) > 3 else 'cpu'
tck = os.sysconf('SC_CLK_TCK')
def snap():
    d = {}
    for t in os.listdir(f'/proc/{pid}/task'):
        try:
            s = open(f'/proc/{pid}/task/{t}/stat').read()
        except OSError: continue
        comm = s[s.index('(')+1:s.rindex(')')]
        f = s[s.rindex(')')+2:].split()
        d[t] = (comm, int(f[11]) + int(f[12]))
    return d
def total():
    s = open(f'/proc/{pid}/stat').read(); f = s[s.rindex(')')+2:].split()
    return int(f[11]) + int(f[12])
a = snap(); ta = total(); t0 = time.time()
time.sleep(secs)
b = snap(); tb = total(); dt = time.time() - t0
groups = collections.Counter()
for t, (comm, v) in b.items():
    v0 = a.get(t, (comm, 0))[1]
    g = 'main' if t == pid else re.sub(r'[-:]?\d+$', '', comm)
    groups[g] += v - v0
split = ', '.join(f'{g} {100*v/tck/dt:.1f}' for g, v in groups.most_common() if v)
print(f'  cpu {label}: {100*(tb-ta)/tck/dt:.1f} % of one core over {dt:.0f} s ({split}); load {" ".join(open("/proc/loadavg").read().split()[:3])}, {os.cpu_count()} cores')
