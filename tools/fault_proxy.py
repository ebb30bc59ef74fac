#!/usr/bin/env python3
"""A rank server's bad day, by hand: listens where the game looks for its rank server and answers
every request with one fault, or passes it on to a real server.

    python3 tools/fault_proxy.py --listen 3201 --mode 500
    python3 tools/fault_proxy.py --listen 3201 --mode pass --upstream http://127.0.0.1:3200

Modes: reset (the connection is reset), hang (nothing ever comes), garbage (bytes that are not
HTTP), 500, badjson (200 with JSON cut short), badrow (a rank list with a bad row, other requests
passed on), slow (passed on after --delay seconds), pass. For "refused", stop it. The game's tests
have their own fault server (tests/Quorvex.Tests/TestSupport/FaultServer.cs); this one is for
trying the game as a player would, next to `dotnet run --project src/Quorvex.RankServer`.
"""
import argparse
import socket
import socketserver
import struct
import threading
import time
import urllib.error
import urllib.request

BAD_ROW_LIST = b'{"code":0,"data":["Ace_t1","300","Bolt_t2","lots","Cid_t3","100"]}'


def reply(sock, status, body):
    head = (f"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {len(body)}\r\n"
            "Connection: close\r\n\r\n").encode()
    sock.sendall(head + body)


def forward(upstream, path):
    try:
        with urllib.request.urlopen(upstream + path, timeout=30) as r:
            return f"{r.status} OK", r.read()
    except urllib.error.HTTPError as e:
        return f"{e.code} {e.reason}", e.read()
    except OSError:
        return "502 Bad Gateway", b'{"code":502,"error":"upstream down"}'


def handler(args):
    class Handler(socketserver.BaseRequestHandler):
        def handle(self):
            data = b""
            while b"\r\n\r\n" not in data:
                chunk = self.request.recv(4096)
                if not chunk:
                    return
                data += chunk
            path = data.split(b" ")[1].decode("ascii", "replace")
            print(f"{time.strftime('%H:%M:%S')} {args.mode} {path}", flush=True)
            mode = args.mode
            if mode == "reset":
                self.request.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
            elif mode == "hang":
                time.sleep(3600)
            elif mode == "garbage":
                self.request.sendall(b"\x00\xff\x13\x37not http at all\r\n\r\n")
            elif mode == "500":
                reply(self.request, "500 Internal Server Error", b'{"code":500,"error":"boom"}')
            elif mode == "badjson":
                reply(self.request, "200 OK", b'{"rank":3,"sco')
            elif mode == "badrow" and path.startswith("/get_ranklist/"):
                reply(self.request, "200 OK", BAD_ROW_LIST)
            else:
                if mode == "slow":
                    time.sleep(args.delay)
                reply(self.request, *forward(args.upstream, path))
    return Handler


def main():
    p = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    p.add_argument("--listen", type=int, required=True, help="loopback port to listen on")
    p.add_argument("--mode", required=True, choices=["reset", "hang", "garbage", "500", "badjson", "badrow", "slow", "pass"])
    p.add_argument("--upstream", default="http://127.0.0.1:3000", help="the real server, for pass, slow and badrow")
    p.add_argument("--delay", type=float, default=10, help="seconds, for slow")
    args = p.parse_args()
    socketserver.ThreadingTCPServer.allow_reuse_address = True
    socketserver.ThreadingTCPServer.daemon_threads = True
    with socketserver.ThreadingTCPServer(("127.0.0.1", args.listen), handler(args)) as server:
        print(f"fault proxy on 127.0.0.1:{args.listen}: {args.mode}", flush=True)
        threading.Thread(target=server.serve_forever, daemon=True).start()
        try:
            while True:
                time.sleep(1)
        except KeyboardInterrupt:
            pass


if __name__ == "__main__":
    main()
