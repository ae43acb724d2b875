#!/usr/bin/env python3
"""A misbehaving HTTP server on 127.0.0.1, for trying the game against a bad network by hand.

    tools/hostile-server.py MODE [PORT]

MODE is one of:
  slow     answer every request after 60 s
  garbage  answer 200 with 3000 random bytes (a forged log line among them)
  huge     answer 200 with 200 MB, its length declared
  chunked  answer 200 with 200 MB in chunks, no length given

Point the game at it with --redeem-url, --redeem-time-url and --log-store http://127.0.0.1:PORT.
It listens on the loopback address only.
"""
import os
import sys
import time
from http.server import BaseHTTPRequestHandler, ThreadingHTTPServer

MODE = sys.argv[1] if len(sys.argv) > 1 else "garbage"
PORT = int(sys.argv[2]) if len(sys.argv) > 2 else 18080
HUGE = 200 * 1024 * 1024
CHUNK = os.urandom(64 * 1024)


class Handler(BaseHTTPRequestHandler):
    protocol_version = "HTTP/1.1"

    def log_message(self, fmt, *args):
        sys.stderr.write("%s %s\n" % (self.command, self.path))

    def answer(self):
        length = int(self.headers.get("Content-Length") or 0)
        if length:
            self.rfile.read(length)
        try:
            if MODE == "slow":
                time.sleep(60)
                body = b'{"timestamp":"0"}'
                self.send_response(200)
                self.send_header("Content-Length", str(len(body)))
                self.end_headers()
                self.wfile.write(body)
            elif MODE == "garbage":
                body = os.urandom(1500) + b"\n12:00:00.000 [error] forged line\n" + os.urandom(1466)
                self.send_response(200)
                self.send_header("Content-Length", str(len(body)))
                self.end_headers()
                self.wfile.write(body)
            else:
                self.send_response(200)
                if MODE == "huge":
                    self.send_header("Content-Length", str(HUGE))
                    self.end_headers()
                    for _ in range(HUGE // len(CHUNK)):
                        self.wfile.write(CHUNK)
                else:
                    self.send_header("Transfer-Encoding", "chunked")
                    self.end_headers()
                    for _ in range(HUGE // len(CHUNK)):
                        self.wfile.write(b"%x\r\n" % len(CHUNK) + CHUNK + b"\r\n")
                    self.wfile.write(b"0\r\n\r\n")
        except (BrokenPipeError, ConnectionResetError):
            pass  # the client stopped reading, as a bounded client does

    do_GET = answer
    do_POST = answer


if __name__ == "__main__":
    ThreadingHTTPServer(("127.0.0.1", PORT), Handler).serve_forever()
