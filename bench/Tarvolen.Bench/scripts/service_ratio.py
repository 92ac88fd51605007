#!/usr/bin/env python3
"""create_record of the service against a bare endpoint doing one token check and one insert, side by side.

    service_ratio.py [--pairs 5] [--seconds 10] [--connections 32] [--accounts 512] [--only sqlite,postgres,two]
                     [--postgres ADMIN_CONNECTION_STRING] [--fsync] [--cores N]

Builds both in Release and starts each against a fresh database of its own: a SQLite file in a temporary folder,
and a new database on one PostgreSQL server (without --postgres, a throwaway cluster under a temporary folder,
started as the test cluster is, with fsync off unless --fsync). wrk sends the same record (create_record.lua) over
the given connections to the two programs in turn (service, bare, bare, service, ...), so that load from other
work on the machine falls on both alike. Prints each run's requests/s, p99, CPU time per request (of the program,
and of the throwaway cluster's processes) and the share of the whole machine's CPU left idle, then per database
the medians and the median of the pairs' ratios; and two service instances on one PostgreSQL database (each with
its own wrk) against one instance.

With --cores N each program gets cores of its own: the first service instance (and the bare endpoint, which runs
in its turns) the first N, the second instance the next N, the throwaway cluster two thirds of the rest and wrk
the last third. Two instances then measure what a second instance adds when it brings its own cores, as a second
machine would, rather than what is left of one shared machine once the first instance took its share.

The records spread over --accounts accounts, as many players send them: a player sends one record at a time, and
an account's records wait for each other on its quota count. The service's record quota stays on, its limits
raised so that a run of many thousand records per account fits. Sign-ins are not measured, so the accounts are
made with a cheap password hash.
"""
import argparse
import os
import re
import shutil
import socket
import statistics
import subprocess
import sys
import tempfile
import time

sys.dont_write_bytecode = True
import tarvolen_service as ts  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
BARE_PROJECT = os.path.join(ts.ROOT, "bench", "Tarvolen.BareService")
BARE_DLL = os.path.join(BARE_PROJECT, "bin", "Release", "net10.0", "Tarvolen.BareService.dll")
SETTINGS = ["--Server:PasswordIterations=1000", "--Server:SignInsPerWindow=100000000",
            "--Server:MaxRecordsPerDay=1000000000", "--Server:MaxRecordBytesPerAccount=1000000000000"]


TICK = os.sysconf("SC_CLK_TCK")

# With --cores: the taskset core list of each role ("first", "second", "database", "load"), else empty.
CORES = {}


def pinned(role, command):
    return ["taskset", "-c", CORES[role], *command] if role in CORES else command


def core_plan(per_instance):
    cores = sorted(os.sched_getaffinity(0))
    rest = cores[2 * per_instance:]
    if per_instance < 1 or len(rest) < 2:
        raise SystemExit(f"--cores {per_instance}: this machine has {len(cores)} cores; two instances, a database and wrk need more")
    spans = {"first": cores[:per_instance], "second": cores[per_instance:2 * per_instance],
             "database": rest[:len(rest) - len(rest) // 3], "load": rest[len(rest) - len(rest) // 3:]}
    return {role: ",".join(str(c) for c in span) for role, span in spans.items()}


def cpu_seconds(pids):
    """User and system CPU of the given processes and their children (PostgreSQL's backends), in seconds."""
    total = 0
    for entry in os.listdir("/proc"):
        if not entry.isdigit():
            continue
        try:
            with open(f"/proc/{entry}/stat") as f:
                fields = f.read().rsplit(")", 1)[1].split()
        except OSError:
            continue
        if int(entry) in pids or int(fields[1]) in pids:
            total += int(fields[11]) + int(fields[12])
    return total / TICK


def machine_times():
    """The machine's (idle, total) CPU time so far, from the first line of /proc/stat."""
    with open("/proc/stat") as f:
        values = [int(v) for v in f.readline().split()[1:]]
    return values[3] + values[4], sum(values[:8])


def free_port():
    with socket.socket() as s:
        s.bind((ts.HOST, 0))
        return s.getsockname()[1]


class Cluster:
    """A throwaway PostgreSQL server on loopback, owned by the postgres user, removed at the end."""

    def __init__(self, fsync):
        bins = sorted(d for d in (os.path.join("/usr/lib/postgresql", v, "bin") for v in os.listdir("/usr/lib/postgresql"))
                      if os.path.isdir(d))
        self.bin = bins[-1]
        self.port = free_port()
        self.data = tempfile.mkdtemp(prefix="tarvolen-bench-pg-")
        shutil.chown(self.data, "postgres")
        self.su(f"'{self.bin}/initdb' -D '{self.data}' -A trust -U postgres >/dev/null")
        options = f"-p {self.port} -k /tmp -c listen_addresses=127.0.0.1 -c max_connections=300" + ("" if fsync else " -c fsync=off")
        # the server's backends are forked from it and keep its cores
        start = " ".join(pinned("database", [f"'{self.bin}/pg_ctl'"]))
        self.su(f"{start} -D '{self.data}' -l '{self.data}/log' -w -o \"{options}\" start >/dev/null")
        self.admin = f"Host=127.0.0.1;Port={self.port};Username=postgres;Database=postgres"
        with open(os.path.join(self.data, "postmaster.pid")) as f:
            self.pid = int(f.readline())

    @staticmethod
    def su(command):
        subprocess.run(["su", "postgres", "-s", "/bin/sh", "-c", command], check=True)

    def stop(self):
        self.su(f"'{self.bin}/pg_ctl' -D '{self.data}' -m fast stop >/dev/null")
        shutil.rmtree(self.data, ignore_errors=True)


def new_database(admin, name):
    subprocess.run(["dotnet", BARE_DLL, f"--create-database={name}", f"--postgres={admin}"], check=True)
    return re.sub(r"Database=[^;]*", f"Database={name}", admin) + ";Maximum Pool Size=64"


class Bare:
    def __init__(self, accounts, postgres=None):
        self.port = free_port()
        self.data = tempfile.mkdtemp(prefix="tarvolen-bench-bare-")
        tokens = os.path.join(self.data, "tokens")
        database = f"--postgres={postgres}" if postgres else f"--sqlite={os.path.join(self.data, 'bare.db')}"
        self.log = open(os.path.join(self.data, "bare.log"), "ab")
        self.process = subprocess.Popen(pinned("first", ["dotnet", BARE_DLL, f"--urls=http://{ts.HOST}:{self.port}", database,
                                                         f"--accounts={accounts}", f"--tokens={tokens}"]),
                                        stdout=self.log, stderr=subprocess.STDOUT)
        deadline = time.time() + 30
        while not (os.path.exists(tokens) and answers(self.port)):
            if self.process.poll() is not None or time.time() > deadline:
                raise RuntimeError(f"the bare endpoint did not start; see {self.data}/bare.log")
            time.sleep(0.1)
        self.tokens = open(tokens).read()

    def stop(self):
        self.process.terminate()
        self.process.wait(timeout=15)
        self.log.close()
        shutil.rmtree(self.data, ignore_errors=True)


def answers(port):
    try:
        with socket.create_connection((ts.HOST, port), timeout=1):
            return True
    except OSError:
        return False


def service_tokens(port, accounts):
    return ",".join(ts.register(port, f"bench-{i}-{time.time_ns()}@example.org") for i in range(accounts))


def start_wrk(port, tokens, seconds, connections, index=0):
    # a second wrk on the same accounts starts half a thread's share further on (see create_record.lua)
    offset = index * (len(tokens.split(",")) // 16)
    env = dict(os.environ, TARVOLEN_BENCH_TOKENS=tokens, TARVOLEN_BENCH_TOKEN=tokens.split(",")[0],
               TARVOLEN_BENCH_RUN=f"{port}.{time.time_ns()}", TARVOLEN_BENCH_OFFSET=str(offset))
    return subprocess.Popen(pinned("load", ["wrk", f"-t{min(4, connections)}", f"-c{connections}", f"-d{seconds}s", "--latency",
                             "-s", os.path.join(HERE, "create_record.lua"), f"http://{ts.HOST}:{port}/api/game/create_record"]),
                            env=env, stdout=subprocess.PIPE, text=True)


def finish_wrk(process):
    out, _ = process.communicate()
    rate = float(re.search(r"Requests/sec:\s+([\d.]+)", out).group(1))
    count = int(re.search(r"(\d+) requests in", out).group(1))
    p99 = re.search(r"99%\s+([\d.]+)(us|ms|s)\b", out)
    p99_ms = float(p99.group(1)) * {"us": 0.001, "ms": 1.0, "s": 1000.0}[p99.group(2)]
    failed = re.search(r"Non-2xx or 3xx responses:\s+(\d+)", out)
    errors = re.search(r"Socket errors:.*", out)
    if failed or errors:
        print(f"    (not all answers were ok: {failed.group(0) if failed else ''} {errors.group(0) if errors else ''})")
    return rate, p99_ms, count


def run(targets, seconds, connections, cluster=None):
    """Runs wrk against every (port, tokens, pid) at once; answers the summed requests/s, the highest p99, and the
    CPU per request (µs) of the programs and of the database server."""
    programs = {pid for _, _, pid in targets}
    database = {cluster.pid} if cluster else set()
    before = (cpu_seconds(programs), cpu_seconds(database), machine_times())
    results = [finish_wrk(p) for p in [start_wrk(port, tokens, seconds, connections, i) for i, (port, tokens, _) in enumerate(targets)]]
    after = (cpu_seconds(programs), cpu_seconds(database), machine_times())
    count = sum(c for _, _, c in results)
    idle = (after[2][0] - before[2][0]) / max(1, after[2][1] - before[2][1])
    return (sum(r for r, _, _ in results), max(p for _, p, _ in results),
            (after[0] - before[0]) / count * 1e6, (after[1] - before[1]) / count * 1e6, idle)


def compare(title, first, second, names, pairs, seconds, connections, cluster=None):
    print(f"== {title}")
    # warm-up: the JIT's later tiers (slow to arrive on a program pinned to one core), the pools, the caches
    run(first, seconds, connections)
    run(second, seconds, connections)
    figures = {names[0]: [], names[1]: []}
    for pair in range(pairs):
        order = [(names[0], first), (names[1], second)]
        if pair % 2:
            order.reverse()
        for name, targets in order:
            figure = run(targets, seconds, connections, cluster)
            figures[name].append(figure)
            database = f", database {figure[3]:4.0f} µs" if cluster else ""
            print(f"  pair {pair + 1} {name:>8}: {figure[0]:7.0f} req/s  p99 {figure[1]:6.1f} ms  CPU per request:"
                  f" program {figure[2]:4.0f} µs{database}; machine idle {figure[4]:4.0%}", flush=True)
    ratios = [a[0] / b[0] for a, b in zip(figures[names[0]], figures[names[1]])]
    for name in names:
        rates, p99s = [f[0] for f in figures[name]], [f[1] for f in figures[name]]
        cpu = statistics.median([f[2] for f in figures[name]])
        database = f", database {statistics.median([f[3] for f in figures[name]]):.0f} µs" if cluster else ""
        idle = statistics.median([f[4] for f in figures[name]])
        print(f"  {name:>8}: median {statistics.median(rates):7.0f} req/s ({min(rates):.0f}-{max(rates):.0f}),"
              f" p99 median {statistics.median(p99s):.1f} ms ({min(p99s):.1f}-{max(p99s):.1f}),"
              f" CPU per request {cpu:.0f} µs{database}, machine idle {idle:.0%}")
    print(f"  ratio {names[0]}/{names[1]}: median {statistics.median(ratios):.2f} ({min(ratios):.2f}-{max(ratios):.2f})", flush=True)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--pairs", type=int, default=5)
    parser.add_argument("--seconds", type=int, default=10)
    parser.add_argument("--connections", type=int, default=32)
    parser.add_argument("--accounts", type=int, default=512)
    parser.add_argument("--only", default="sqlite,postgres,two")
    parser.add_argument("--postgres", help="an admin connection string of a PostgreSQL server to make databases on")
    parser.add_argument("--fsync", action="store_true", help="keep fsync on in the throwaway cluster")
    parser.add_argument("--cores", type=int, help="cores of its own for each program (see above)")
    args = parser.parse_args()
    if args.cores:
        CORES.update(core_plan(args.cores))
        print("cores: " + "; ".join(f"{role} {span}" for role, span in CORES.items()))
    only = args.only.split(",")

    ts.build()
    subprocess.run(["dotnet", "build", "-c", "Release", BARE_PROJECT], check=True, stdout=subprocess.DEVNULL)
    started = []
    cluster = None
    try:
        if "sqlite" in only:
            service = ts.Service(free_port(), SETTINGS, cpus=CORES.get("first"))
            service.start()
            started.append(service)
            bare = Bare(args.accounts)
            started.append(bare)
            compare("SQLite", [(service.port, service_tokens(service.port, args.accounts), service.process.pid)],
                    [(bare.port, bare.tokens, bare.process.pid)],
                    ("service", "bare"), args.pairs, args.seconds, args.connections)
            for program in (service, bare):
                program.stop()
                started.remove(program)
            service.remove()
        if "postgres" in only or "two" in only:
            admin = args.postgres
            if not admin:
                cluster = Cluster(args.fsync)
                admin = cluster.admin
            stamp = time.time_ns()
            shared = new_database(admin, f"tarvolen_bench_{stamp}")
            first = ts.Service(free_port(), SETTINGS, postgres=shared, cpus=CORES.get("first"))
            first.start()
            started.append(first)
            tokens = service_tokens(first.port, args.accounts)
            if "postgres" in only:
                bare = Bare(args.accounts, postgres=new_database(admin, f"tarvolen_bare_{stamp}"))
                started.append(bare)
                compare("PostgreSQL", [(first.port, tokens, first.process.pid)], [(bare.port, bare.tokens, bare.process.pid)],
                        ("service", "bare"), args.pairs, args.seconds, args.connections, cluster)
                bare.stop()
                started.remove(bare)
            if "two" in only:
                second = ts.Service(free_port(), SETTINGS, postgres=shared, cpus=CORES.get("second"))
                second.start()
                started.append(second)
                compare(f"PostgreSQL, two service instances on one database ({args.connections} connections each)",
                        [(first.port, tokens, first.process.pid), (second.port, tokens, second.process.pid)],
                        [(first.port, tokens, first.process.pid)],
                        ("two", "one"), args.pairs, args.seconds, args.connections, cluster)
    finally:
        for program in started:
            program.stop()
            if isinstance(program, ts.Service):
                program.remove()
        if cluster:
            cluster.stop()


if __name__ == "__main__":
    main()
