#!/usr/bin/env python3
"""Idle connections against the service under a small open-file limit, over loopback.

    idle_connections.py [--connections 10000] [--nofile 1024] [--port 5095] [--setting --Server:MaxConnections=100000]

Starts the Release build under `prlimit --nofile=N:N` with a fresh data folder, keeps one client connection that
asks a valid question after every 500 idle connections opened, then opens the idle connections (never sending a
byte on them) and holds them. Prints how many the service kept, how many it closed at once, whether it stayed up,
how the valid questions went, and how long until a new connection was answered again. Exits 1 when the service
ended or stopped answering.
"""
import argparse
import http.client
import resource
import select
import socket
import sys
import time

sys.dont_write_bytecode = True
import tarvolen_service as ts  # noqa: E402

QUESTION = {"app_name": "tarvolen", "settings_name": "core_training_levels"}


def still_open(sockets):
    """The sockets the server has not closed (a readable socket here means end of stream or a reset)."""
    open_ones = []
    for s in sockets:
        poll = select.poll()
        poll.register(s, select.POLLIN)
        if not poll.poll(0):
            open_ones.append(s)
            continue
        try:
            if s.recv(1, socket.MSG_PEEK):
                open_ones.append(s)
        except OSError:
            pass
    return open_ones


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--connections", type=int, default=10_000)
    parser.add_argument("--nofile", type=int, default=1024)
    parser.add_argument("--port", type=int, default=5095)
    parser.add_argument("--setting", action="append", default=[])
    args = parser.parse_args()
    soft, hard = resource.getrlimit(resource.RLIMIT_NOFILE)
    resource.setrlimit(resource.RLIMIT_NOFILE, (hard, hard))
    if hard < args.connections + 100:
        raise SystemExit(f"this process may open only {hard} files; lower --connections")
    ts.build()
    service = ts.Service(args.port, args.setting, nofile=args.nofile)
    service.start()
    idle, refused, answered, asked = [], 0, 0, 0
    client = http.client.HTTPConnection(ts.HOST, args.port, timeout=10)
    try:
        ts.post(args.port, "/api/app_settings", QUESTION, connection=client)
        started = time.time()
        for i in range(args.connections):
            try:
                idle.append(socket.create_connection((ts.HOST, args.port), timeout=5))
            except OSError:
                refused += 1
            if (i + 1) % 500 == 0:
                asked += 1
                try:
                    status, _ = ts.post(args.port, "/api/app_settings", QUESTION, connection=client)
                    answered += status == 200
                except (OSError, http.client.HTTPException):
                    client.close()
                    client = http.client.HTTPConnection(ts.HOST, args.port, timeout=10)
            if not service.alive():
                break
        opened = time.time() - started
        time.sleep(1)
        kept = len(still_open(idle))
        alive_after_flood = service.alive()
        recovered = None
        wait_started = time.time()
        while alive_after_flood and time.time() - wait_started < 40:
            try:
                if ts.post(args.port, "/api/app_settings", QUESTION, timeout=2)[0] == 200:
                    recovered = time.time() - wait_started
                    break
            except (OSError, http.client.HTTPException):
                time.sleep(0.5)
        alive = service.alive()
    finally:
        for s in idle:
            s.close()
        client.close()
        service.stop()
        if not service.alive() and service.process.returncode not in (0, None, -15):
            with open(f"{service.data}/service.log", "rb") as log:
                print("the service's last lines:", log.read()[-1500:].decode("utf-8", "replace"))
        service.remove()
    print(f"open-file limit of the service: {args.nofile}; idle connections opened: {len(idle)} in {opened:.1f} s "
          f"(refused at connect: {refused})")
    print(f"held open by the service 1 s later: {kept}; closed by it: {len(idle) - kept}")
    print(f"valid questions on the earlier connection during the flood: {answered} of {asked} answered")
    print(f"the service {'stayed up' if alive else 'ENDED'}; a new connection was answered "
          + (f"{recovered:.1f} s after the flood" if recovered is not None else "NOT within 40 s"))
    return 0 if alive and recovered is not None else 1


if __name__ == "__main__":
    raise SystemExit(main())
