#!/usr/bin/env python3
"""Writers store game records while the service is killed and restarted; then counts what was lost or doubled.

    load_kill.py [--writers 32] [--seconds 40] [--kills 2] [--port 5093] [--postgres CONNECTION_STRING] [--no-key]

Starts the Release build on 127.0.0.1 with a fresh data folder (PostgreSQL: give an empty throwaway database).
Each writer has its own account and sends numbered records one after another, each with an "Idempotency-Key";
a record whose answer does not come (the service was killed) is sent again with the same key until it is
acknowledged, as the game's outbox does. The service is killed with SIGKILL `--kills` times, evenly spread, and
started again at once. Afterwards the operator's `list-records` reads every account back. Exits 1 when an
acknowledged record is missing or a record is stored twice.
"""
import argparse
import http.client
import json
import sys
import threading
import time

sys.dont_write_bytecode = True
import tarvolen_service as ts  # noqa: E402

PADDING = "x" * 900


def writer(index, port, token, deadline, use_key, acknowledged, stats):
    connection = None
    number = 0
    while time.time() < deadline:
        record_id = f"{index}-{number}"
        body = {"game_name": "Tarvolen", "record_id": record_id, "total_rounds": 10, "padding": PADDING}
        headers = {"Idempotency-Key": record_id} if use_key else {}
        retry_until = time.time() + 60
        while True:
            try:
                connection = connection or http.client.HTTPConnection(ts.HOST, port, timeout=10)
                status, envelope = ts.post(port, "/api/game/create_record", body, token, headers, connection)
            except (OSError, http.client.HTTPException):
                if connection:
                    connection.close()
                connection = None
                stats["resends"] += 1
                if time.time() > retry_until:
                    return
                time.sleep(0.05)
                continue
            if status == 200:
                acknowledged.append(record_id)
            else:
                stats["refused"] += 1
                stats["last refusal"] = f"{status} {envelope}"
            break
        number += 1
    if connection:
        connection.close()


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--writers", type=int, default=32)
    parser.add_argument("--seconds", type=int, default=40)
    parser.add_argument("--kills", type=int, default=2)
    parser.add_argument("--port", type=int, default=5093)
    parser.add_argument("--postgres")
    parser.add_argument("--no-key", action="store_true", help="send no Idempotency-Key, to see what it prevents")
    args = parser.parse_args()
    ts.build()
    # Records without limit for the run; accounts are created with cheap hashes, which only the set-up does.
    service = ts.Service(args.port, ["--Server:MaxRecordsPerDay=1000000000", "--Server:MaxRecordBytesPerAccount=100000000000",
                                     "--Server:SignInsPerWindow=100000000", "--Server:PasswordIterations=1000"], args.postgres)
    service.start()
    try:
        emails = [f"writer{i}@example.org" for i in range(args.writers)]
        tokens = [ts.register(args.port, email) for email in emails]
        acknowledged, stats = [], {"resends": 0, "refused": 0, "last refusal": None}
        started = time.time()
        deadline = started + args.seconds
        threads = [threading.Thread(target=writer, args=(i, args.port, tokens[i], deadline, not args.no_key, acknowledged, stats))
                   for i in range(args.writers)]
        for thread in threads:
            thread.start()
        for kill in range(1, args.kills + 1):
            time.sleep(max(0.0, started + args.seconds * kill / (args.kills + 1) - time.time()))
            service.kill()
            print(f"killed the service at {time.time() - started:.1f} s", flush=True)
            service.start()
        for thread in threads:
            thread.join()
        service.stop()
        stored = []
        for email in emails:
            for line in service.operator("list-records", email).splitlines():
                stored.append(json.loads(line.split("\t", 2)[2])["record_id"])
    finally:
        service.stop()
        service.remove()
    acked = set(acknowledged)
    lost = acked - set(stored)
    duplicates = len(stored) - len(set(stored))
    print(f"{args.writers} writers, {args.seconds} s, killed {args.kills} times, {'PostgreSQL' if args.postgres else 'SQLite'}, "
          f"{'without' if args.no_key else 'with'} idempotency keys")
    print(f"acknowledged: {len(acked)}; stored: {len(stored)}; resends after a lost answer: {stats['resends']}; "
          f"refused: {stats['refused']} {stats['last refusal'] or ''}")
    print(f"acknowledged but lost: {len(lost)}; stored twice: {duplicates}")
    return 1 if lost or duplicates else 0


if __name__ == "__main__":
    raise SystemExit(main())
