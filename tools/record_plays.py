#!/usr/bin/env python3
"""Records plays of a build of the game into the replay corpus (tests/fixtures/plays/plays.jsonl),
each with what the game itself logged at the play's end: its steps, score and world digest.

    dotnet build Quorvex.slnx -c Release
    tools/record_plays.py                                  # the Linux build, at 540x960 and 1280x720
    tools/record_plays.py --machine win-x64-wine --size 540x960 --log LOGFILE -- wine cmd /c "..."

The script runs a rank server of this checkout (the Release build, in --scores verified mode, on a
free loopback port) behind a tap that keeps every record the game submits, then the game: by
default the Linux build's automatic demo (--autoplay --loops N at each --size, on the current
DISPLAY or on an Xvfb of its own); after "--", the command given, as given (add the game's
options to it yourself: --autoplay --no-sound --no-embedded-server --loops N --width W --height H).
The game finds the tap through QUORVEX_RANK_SERVER in its environment (Wine hands it on to a
Windows program). Its log is read from its output, or from --log FILE once it has ended (the
Windows build writes quorvex.log in its data folder and nothing to a console).

Each submitted record is paired with the game's "Play ended (...)" line before it and checked
against the server's reply (the replayed score and digest). The entries are written only when
every play agrees; an entry of the same name is replaced. Names are MACHINE-WxH-N.
"""
import argparse
import http.server
import json
import os
import re
import shutil
import socket
import subprocess
import sys
import tempfile
import threading
import time
import urllib.error
import urllib.request

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
CORPUS = os.path.join(ROOT, "tests", "fixtures", "plays", "plays.jsonl")
SERVER = os.path.join(ROOT, "src", "Quorvex.RankServer", "bin", "Release", "net10.0", "Quorvex.RankServer")
GAME = os.path.join(ROOT, "src", "Quorvex.Desktop", "bin", "Release", "net10.0", "quorvex")
END = re.compile(r"Play ended \((normal|additional)\): (\d+) steps, score (-?\d+), digest ([0-9a-f]{64})")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def start_tap(upstream, submitted):
    """An HTTP server on loopback that hands every request on to the rank server and keeps the plays submitted."""

    class Tap(http.server.BaseHTTPRequestHandler):
        protocol_version = "HTTP/1.1"

        def log_message(self, *args):
            pass

        def _pass(self):
            length = int(self.headers.get("Content-Length") or 0)
            body = self.rfile.read(length) if length else None
            request = urllib.request.Request(upstream + self.path, data=body, method=self.command)
            if body is not None:
                request.add_header("Content-Type", self.headers.get("Content-Type") or "application/json")
            try:
                with urllib.request.urlopen(request, timeout=60) as r:
                    status, reply = r.status, r.read()
            except urllib.error.HTTPError as e:
                status, reply = e.code, e.read()
            except OSError:
                status, reply = 502, b'{"code":502,"error":"rank server away"}'
            if self.command == "POST" and self.path.startswith("/submit_play/"):
                submitted.append((body.decode("utf-8"), status, reply.decode("utf-8", "replace")))
            self.send_response(status)
            self.send_header("Content-Type", "application/json")
            self.send_header("Content-Length", str(len(reply)))
            self.end_headers()
            if self.command != "HEAD":
                self.wfile.write(reply)

        do_GET = do_HEAD = do_POST = _pass

    port = free_port()
    server = http.server.ThreadingHTTPServer(("127.0.0.1", port), Tap)
    threading.Thread(target=server.serve_forever, daemon=True).start()
    return server, port


def wait_healthy(url, process, seconds=60):
    deadline = time.time() + seconds
    while time.time() < deadline:
        if process.poll() is not None:
            sys.exit("record_plays: the rank server ended at its start")
        try:
            with urllib.request.urlopen(url + "/healthz", timeout=2) as r:
                if r.status == 200:
                    return
        except OSError:
            time.sleep(0.2)
    sys.exit("record_plays: the rank server did not answer")


def start_xvfb():
    read, write = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write), "-screen", "0", "1920x1200x24", "-nolisten", "tcp", "-noreset"],
                            pass_fds=(write,), stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.close(write)
    with os.fdopen(read) as f:
        display = f.readline().strip()
    if not display:
        sys.exit("record_plays: Xvfb did not start")
    return xvfb, ":" + display


def pair(log, submitted, machine, size):
    """The entries: each play end the game logged, with the record submitted after it and the server's reply to it."""
    ends = [(m.group(1) == "additional", int(m.group(2)), int(m.group(3)), m.group(4)) for m in END.finditer(log)]
    records, seen = [], set()
    for body, status, reply in submitted:
        if status == 200 and body not in seen:
            seen.add(body)
            records.append((body, json.loads(reply)))
    entries, disagreed, at = [], 0, 0
    for i, (body, reply) in enumerate(records):
        record = json.loads(body)
        name = f"{machine}-{size}-{i + 1}"
        # The end it was made at: the next one logged of its kind and score (a play on no ticket is never submitted).
        while at < len(ends) and (ends[at][0] != ("extra" in record) or ends[at][2] != record["score"]):
            at += 1
        if at == len(ends):
            sys.exit(f"record_plays: {name}: no play end in the game's log is the one of this record")
        additional, steps, score, digest = ends[at]
        at += 1
        agrees = reply.get("played") == score and reply.get("digest") == digest
        disagreed += not agrees
        print(f"{name}: {'additional' if additional else 'normal'}, score {score}, {steps} steps, digest {digest[:16]}...;"
              f" the server's replay: {reply.get('played')}, {(reply.get('digest') or 'no digest')[:16]}... {'agrees' if agrees else 'DIFFERS'}")
        entries.append({"name": name, "machine": machine, "score": score, "steps": steps, "digest": digest, "record": body})
    return entries, disagreed


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--machine", default="linux-x64", help="what made the plays: the entries' names start with it")
    ap.add_argument("--size", action="append", help="WxH of the window (repeatable); default 540x960 and 1280x720")
    ap.add_argument("--loops", type=int, default=1, help="whole plays (the normal one and the additional one) at each size")
    ap.add_argument("--log", help="read the game's log from this file after it ends, not from its output")
    ap.add_argument("--corpus", default=CORPUS)
    ap.add_argument("--server", default=SERVER, help="the rank server's program")
    ap.add_argument("command", nargs="*", help="after --: the game's command line, as given")
    args = ap.parse_args()
    sizes = args.size or (["540x960", "1280x720"] if not args.command else ["540x960"])
    if args.command and len(sizes) != 1:
        sys.exit("record_plays: with a command of your own give the one --size it plays at")
    for program in [args.server] + ([] if args.command else [GAME]):
        if not os.access(program, os.X_OK):
            sys.exit(f"record_plays: {program} is not there: dotnet build Quorvex.slnx -c Release")

    work = tempfile.mkdtemp(prefix="quorvex-record-")
    port = free_port()
    upstream = f"http://127.0.0.1:{port}"
    server = subprocess.Popen([args.server, "--urls", upstream, "--store", "sqlite:" + os.path.join(work, "rank.db"),
                               "--scores", "verified", "--rate-limit", "0", "--play-limit", "0", "--replay-workers", "1"],
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    xvfb = None
    entries, disagreed = [], 0
    try:
        wait_healthy(upstream, server)
        env = dict(os.environ)
        if not args.command and not env.get("DISPLAY"):
            xvfb, env["DISPLAY"] = start_xvfb()
        for size in sizes:
            w, h = size.split("x")
            submitted = []
            tap, tap_port = start_tap(upstream, submitted)
            run = os.path.join(work, size)
            env.update({"QUORVEX_RANK_SERVER": f"http://127.0.0.1:{tap_port}", "QUORVEX_ADS_LOAD_SECONDS": "0.5"})
            if not args.command:
                # A fresh player each run; a command of its own keeps its folders where its system has them.
                env.update({"QUORVEX_DATA_DIR": os.path.join(run, "data"), "QUORVEX_CONFIG_DIR": os.path.join(run, "config")})
            command = args.command or [GAME, "--autoplay", "--no-sound", "--language", "EN", "--no-embedded-server",
                                       "--time-scale", "4", "--loops", str(args.loops), "--width", w, "--height", h]
            print(f"== {args.machine} at {size}: {' '.join(command)}", flush=True)
            done = subprocess.run(command, env=env, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, timeout=1800)
            log = done.stdout.decode("utf-8", "replace")
            if args.log:
                with open(args.log, encoding="utf-8", errors="replace") as f:
                    log = f.read()
            tap.shutdown()
            if done.returncode != 0:
                sys.exit(f"record_plays: the game ended with {done.returncode}:\n{log[-4000:]}")
            found, bad = pair(log, submitted, args.machine, size)
            entries += found
            disagreed += bad
    finally:
        server.terminate()
        server.wait()
        if xvfb:
            xvfb.terminate()
            xvfb.wait()
        shutil.rmtree(work, ignore_errors=True)

    if disagreed:
        sys.exit(f"record_plays: {disagreed} of {len(entries)} plays replayed otherwise on the server: nothing written")
    kept = []
    if os.path.exists(args.corpus):
        with open(args.corpus, encoding="utf-8") as f:
            kept = [json.loads(line) for line in f if line.strip()]
    names = {e["name"] for e in entries}
    kept = [e for e in kept if e["name"] not in names] + entries
    os.makedirs(os.path.dirname(args.corpus), exist_ok=True)
    with open(args.corpus, "w", encoding="utf-8") as f:
        for e in kept:
            f.write(json.dumps(e, separators=(",", ":")) + "\n")
    print(f"{len(entries)} plays written; {args.corpus} holds {len(kept)}")


if __name__ == "__main__":
    main()
