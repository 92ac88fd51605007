#!/usr/bin/env python3
"""Bounded fuzzing of the service over loopback: mutated bodies, headers, framing and paths, counted by status.

    fuzz.py [--requests 100000] [--workers 32] [--seconds 900] [--port 5097] [--postgres CONNECTION_STRING]

Starts the Release build on 127.0.0.1 with a fresh data folder (PostgreSQL: a throwaway database), sends the
requests and prints the answers by status code, answers that were not the envelope, and connections that ended
without an answer. Exits 1 when any answer was 5xx or the service ended.
"""
import argparse
import collections
import json
import random
import socket
import sys
import threading
import time

sys.dont_write_bytecode = True
import tarvolen_service as ts  # noqa: E402

PATHS = ["/api/auth", "/api/user/register", "/api/user/renew_auth_token", "/api/user/sign_out_everywhere",
         "/api/app_settings", "/api/game/create_record", "/api/game/get_app_data", "/api/game/update_app_data"]
OTHER_PATHS = ["/", "/api", "/api/", "/api/game", "/api/auth/", "/API/AUTH", "/api/../api/auth", "/api/auth?x=1",
               "/api/%00", "/api/%ZZ", "/" + "a" * 3000, "/api/game/create_record/extra", "*"]
METHODS = ["POST"] * 40 + ["GET", "PUT", "DELETE", "OPTIONS", "HEAD", "PATCH", "TRACE", "BREW"]
STRINGS = ["", "a", "player@example.org", "\u0000", "\ud800", "\udc00", "\U0001F600", "é", "x" * 300, "tarvolen",
           "tarvolen_mobile", "core_training_levels", "assessment_training_levels", "correct horse", " ", "\t\n"]
ESCAPES = ["\\ud800", "\\udfff", "\\ud83d\\ude00", "\\u0000", "\\uZZZZ", "\\", "\\x41", "\\u00", "\\ud800\\u0041"]
BAD_BYTES = [b"\xff", b"\xc3\x28", b"\xed\xa0\x80", b"\xc0\xaf", b"\xf4\x90\x80\x80", b"\x80", b"\x00", b"\xe2\x82"]


def template(path, rng, tokens):
    email = rng.choice([f"fuzz{rng.randrange(200)}@example.org", rng.choice(STRINGS)])
    if path in ("/api/auth", "/api/user/register"):
        return {"email": email, "password": rng.choice(["bench password", rng.choice(STRINGS)])}
    if path == "/api/app_settings":
        return {"app_name": rng.choice(STRINGS[8:11]), "settings_name": rng.choice(STRINGS[10:13])}
    if path == "/api/game/get_app_data":
        return {"app": rng.choice(STRINGS)}
    if path == "/api/game/update_app_data":
        return {"app": "tarvolen_mobile", "app_data": {"HighestCoreTrainingLevelUnlocked": rng.randrange(40),
                                                      "note": rng.choice(STRINGS)}}
    if path == "/api/game/create_record":
        return {"game_name": "Tarvolen", "total_rounds": rng.randrange(20), "timed_events": [
            {"name": "orb_generation", "orbs": [{"id": i, "isTargetObject": i % 2 == 0} for i in range(rng.randrange(8))]}]}
    return {}


def scramble(value, rng, depth=0):
    """Swaps kinds and values at random inside a JSON value."""
    if depth > 4 or rng.random() < 0.15:
        return rng.choice([None, True, 0, -1, 2 ** 63, 1e308, "", [], {}, rng.choice(STRINGS), [1, [2, [3]]]])
    if isinstance(value, dict):
        return {k if rng.random() > 0.1 else rng.choice(STRINGS): scramble(v, rng, depth + 1) for k, v in value.items()}
    if isinstance(value, list):
        return [scramble(v, rng, depth + 1) for v in value]
    return value


def body_for(path, rng, tokens):
    value = template(path, rng, tokens)
    kind = rng.random()
    if kind < 0.25:
        return json.dumps(value).encode()
    if kind < 0.45:
        return json.dumps(scramble(value, rng), ensure_ascii=rng.random() < 0.5).encode("utf-8", "surrogatepass")
    text = bytearray(json.dumps(value).encode())
    if kind < 0.60:  # an escape inside a string
        quote = [i for i, c in enumerate(text) if c == ord('"')]
        at = rng.choice(quote) + 1 if quote else 0
        text[at:at] = rng.choice(ESCAPES).encode()
    elif kind < 0.72:  # raw bytes that are not UTF-8
        at = rng.randrange(len(text) + 1)
        text[at:at] = rng.choice(BAD_BYTES)
    elif kind < 0.80:  # truncated or flipped
        if text and rng.random() < 0.5:
            del text[rng.randrange(len(text)):]
        elif text:
            text[rng.randrange(len(text))] = rng.randrange(256)
    elif kind < 0.85:  # deep nesting
        depth = rng.choice([64, 65, 1000, 5000])
        text = bytearray(b'{"app":"x","app_data":' + b"[" * depth + b"]" * depth + b"}")
    elif kind < 0.90:  # numbers and sizes at the edges
        text = bytearray(rng.choice([b'{"app":"x","app_data":{"n":1e999999}}', b'{"total_rounds":-0.0e-0}',
                                      b'{"a":' + b"9" * 5000 + b"}", b'{"pad":"' + b"x" * rng.choice([16380, 20000, 1048600]) + b'"}']))
    elif kind < 0.95:
        text = bytearray(rng.randbytes(rng.randrange(1, 400)))
    else:
        text = bytearray()
    return bytes(text)


def request_for(rng, tokens, port):
    path = rng.choice(PATHS) if rng.random() < 0.9 else rng.choice(OTHER_PATHS)
    method = rng.choice(METHODS)
    body = body_for(path, rng, tokens)
    headers = [f"Host: 127.0.0.1:{port}"]
    if rng.random() < 0.9:
        headers.append("Accept-version: " + rng.choice(["1"] * 8 + ["2", "", "1, 1", "x" * 100]))
    if rng.random() < 0.8:
        with tokens_lock:
            token = rng.choice(tokens) if tokens and rng.random() < 0.8 else rng.choice(["", "x", "A" * 43, "B" * 500, "Bearer x"])
        headers.append("Authorization: " + token)
    if rng.random() < 0.3:
        headers.append("Idempotency-Key: " + rng.choice([f"k{rng.randrange(50)}", "", "x" * 129, "a b", "ключ"]))
    if rng.random() < 0.5:
        headers.append("Content-Type: " + rng.choice(["application/json", "text/plain", "application/json; charset=latin1", "???"]))
    framing = rng.random()
    if framing < 0.85:
        headers.append(f"Content-Length: {len(body)}")
        payload = body
    elif framing < 0.93:
        headers.append("Transfer-Encoding: chunked")
        size = rng.choice([f"{len(body):x}", "FFFFFFFFFFFFFFFFFFFF", "-1", "zz", f"{len(body):x};ext=1", f"{len(body) + 5:x}"])
        payload = size.encode() + b"\r\n" + body + b"\r\n0\r\n\r\n"
    elif framing < 0.97:
        headers.append(f"Content-Length: {max(0, len(body) - rng.randrange(1, 5))}")
        payload = body
    else:
        headers.append(rng.choice(["Content-Length: -5", "Content-Length: 1, 2", "Content-Length: 99999999999999999999",
                                   "Content-Length: 3\r\nContent-Length: 4", "Bad Header", "X: " + "y" * 40000]))
        payload = body
    head = f"{method} {path} HTTP/1.1\r\n" + "\r\n".join(headers) + "\r\n\r\n"
    return head.encode("utf-8", "surrogatepass") + payload, method


class Connection:
    def __init__(self, port):
        self.port = port
        self.socket = None
        self.buffer = b""

    def open(self):
        self.close()
        self.socket = socket.create_connection((ts.HOST, self.port), timeout=15)
        self.buffer = b""

    def close(self):
        if self.socket:
            self.socket.close()
        self.socket = None

    def _fill(self):
        chunk = self.socket.recv(65536)
        if not chunk:
            raise ConnectionError("closed")
        self.buffer += chunk

    def exchange(self, data, method):
        """Answers (status, body, closing), or raises on a connection that ended without an answer."""
        if self.socket is None:
            self.open()
        self.socket.sendall(data)
        while b"\r\n\r\n" not in self.buffer:
            self._fill()
        head, self.buffer = self.buffer.split(b"\r\n\r\n", 1)
        lines = head.decode("latin1").split("\r\n")
        status = int(lines[0].split()[1])
        fields = {}
        for line in lines[1:]:
            name, _, value = line.partition(":")
            fields[name.strip().lower()] = value.strip()
        length = int(fields.get("content-length", "0")) if method != "HEAD" else 0
        while len(self.buffer) < length:
            self._fill()
        body, self.buffer = self.buffer[:length], self.buffer[length:]
        return status, body, fields.get("connection", "").lower() == "close"


tokens_lock = threading.Lock()


def worker(index, port, quota, deadline, results, tokens, seed):
    rng = random.Random(seed * 1000 + index)
    connection = Connection(port)
    while time.time() < deadline:
        with results["lock"]:
            if results["sent"] >= quota:
                break
            results["sent"] += 1
        data, method = request_for(rng, tokens, port)
        try:
            status, body, closing = connection.exchange(data, method)
        except (OSError, ConnectionError, ValueError, IndexError):
            with results["lock"]:
                results["no answer"] += 1
            connection.close()
            continue
        envelope = True
        if body:
            try:
                parsed = json.loads(body)
                envelope = isinstance(parsed, dict) and set(parsed) == {"status", "error", "data"}
                if isinstance(parsed, dict) and isinstance(parsed.get("data"), list):
                    found = [r.get("token") for r in parsed["data"] if isinstance(r, dict) and r.get("role") == "User"]
                    with tokens_lock:
                        tokens.extend(t for t in found if t)
                        del tokens[:-200]
            except ValueError:
                envelope = False
        with results["lock"]:
            results["status"][status] += 1
            if not envelope:
                results["not envelope"] += 1
            if not body and method != "HEAD":
                results["empty"][status] += 1
        if closing:
            connection.close()
    connection.close()


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--requests", type=int, default=100_000)
    parser.add_argument("--workers", type=int, default=32)
    parser.add_argument("--seconds", type=int, default=900)
    parser.add_argument("--port", type=int, default=5097)
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--postgres")
    args = parser.parse_args()
    ts.build()
    # Sign-ins hash at fewer iterations and the per-address limits are raised, so that the handlers behind them
    # are reached as often as the rest; nothing else differs from the defaults.
    service = ts.Service(args.port, ["--Server:PasswordIterations=1000", "--Server:SignInsPerWindow=100000000"], args.postgres)
    service.start()
    try:
        tokens = [ts.register(args.port, f"fuzz-seed{i}@example.org") for i in range(4)]
        results = {"lock": threading.Lock(), "sent": 0, "status": collections.Counter(), "empty": collections.Counter(),
                   "not envelope": 0, "no answer": 0}
        started = time.time()
        threads = [threading.Thread(target=worker, args=(i, args.port, args.requests, started + args.seconds, results, tokens, args.seed))
                   for i in range(args.workers)]
        for thread in threads:
            thread.start()
        for thread in threads:
            thread.join()
        elapsed = time.time() - started
        alive = service.alive()
    finally:
        service.stop()
        service.remove()
    answered = sum(results["status"].values())
    print(f"{results['sent']} requests in {elapsed:.0f} s, {args.workers} connections, {'PostgreSQL' if args.postgres else 'SQLite'}")
    print(f"answered: {answered}; ended without an answer: {results['no answer']}; the service {'stayed up' if alive else 'ENDED'}")
    for status, count in sorted(results["status"].items()):
        empty = results["empty"][status]
        print(f"  {status}: {count}" + (f" ({empty} with an empty body, from the HTTP layer)" if empty else ""))
    print(f"answers with a body that was not the envelope: {results['not envelope']}")
    server_errors = sum(c for s, c in results["status"].items() if s >= 500)
    print(f"5xx answers: {server_errors}")
    return 1 if server_errors or not alive else 0


if __name__ == "__main__":
    raise SystemExit(main())
