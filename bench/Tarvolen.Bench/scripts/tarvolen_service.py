"""Starts and stops the service for the load scripts: a Release build, on loopback, with a fresh data folder."""
import http.client
import json
import os
import shutil
import signal
import subprocess
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", "..", ".."))
DLL = os.path.join(ROOT, "src", "Tarvolen.Server", "bin", "Release", "net10.0", "Tarvolen.Server.dll")
HOST = "127.0.0.1"


def build():
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src", "Tarvolen.Server")],
                   check=True, stdout=subprocess.DEVNULL)


class Service:
    """One service process; `restart` starts it again on the same port, data and settings."""

    def __init__(self, port, settings=(), postgres=None, nofile=None, cpus=None):
        self.port = port
        self.cpus = cpus
        self.data = tempfile.mkdtemp(prefix="tarvolen-bench-")
        self.args = [f"--urls=http://{HOST}:{port}", f"--Server:DataFolder={self.data}", *settings]
        if postgres:
            self.args += ["--Server:Database=PostgreSQL", f"--Server:ConnectionString={postgres}"]
        self.nofile = nofile
        self.process = None
        self.log = open(os.path.join(self.data, "service.log"), "ab")

    def start(self):
        command = ["dotnet", DLL, *self.args]
        if self.nofile:
            command = ["prlimit", f"--nofile={self.nofile}:{self.nofile}", "--", *command]
        if self.cpus:
            # the runtime sizes its thread pool and GC heaps by the cores it may run on
            command = ["taskset", "-c", self.cpus, *command]
        self.process = subprocess.Popen(command, stdout=self.log, stderr=subprocess.STDOUT)
        deadline = time.time() + 30
        while time.time() < deadline:
            if self.process.poll() is not None:
                raise RuntimeError(f"the service ended at start with {self.process.returncode}; see {self.data}/service.log")
            try:
                post(self.port, "/api/app_settings", {"app_name": "tarvolen", "settings_name": "core_training_levels"})
                return
            except OSError:
                time.sleep(0.1)
        raise RuntimeError("the service did not answer within 30 s")

    def kill(self):
        self.process.send_signal(signal.SIGKILL)
        self.process.wait()

    def alive(self):
        return self.process is not None and self.process.poll() is None

    def operator(self, *command):
        result = subprocess.run(["dotnet", DLL, *command, *self.args[1:]], capture_output=True, text=True, check=True)
        return result.stdout

    def stop(self):
        if self.alive():
            self.process.send_signal(signal.SIGTERM)
            try:
                self.process.wait(timeout=15)
            except subprocess.TimeoutExpired:
                self.kill()
        self.log.close()

    def remove(self):
        shutil.rmtree(self.data, ignore_errors=True)


def post(port, path, body, token=None, headers=None, connection=None, timeout=10):
    """One request; answers (status, envelope). Raises OSError or http.client errors when the connection fails."""
    own = connection is None
    connection = connection or http.client.HTTPConnection(HOST, port, timeout=timeout)
    try:
        data = body if isinstance(body, bytes) else json.dumps(body).encode()
        sent = {"Accept-version": "1", "Content-Type": "application/json"}
        if token:
            sent["Authorization"] = token
        sent.update(headers or {})
        connection.request("POST", path, data, sent)
        response = connection.getresponse()
        text = response.read()
        return response.status, json.loads(text) if text else None
    finally:
        if own:
            connection.close()


def register(port, email, password="bench password"):
    status, envelope = post(port, "/api/user/register", {"email": email, "password": password})
    if status != 200:
        raise RuntimeError(f"could not register {email}: {status} {envelope}")
    return envelope["data"][0]["token"]
