#!/usr/bin/env bash
# Runs ./test (build included) with a results file per test process, then prints the run's wall time, its CPU
# time, when each test process's tests began and ended, and the ten test classes that took longest.
#   [RESULTS=folder] tools/test-times.sh [options for dotnet test, e.g. --filter ...]
# The CPU time is that of every process working in this folder (the test hosts, MSBuild's nodes), read from
# /proc twice a second; the compiler server, shared by every build on the machine, is left out.
set -uo pipefail
cd "$(dirname "$0")/.."
# RESULTS=folder keeps the results files there.
if [ -n "${RESULTS:-}" ]; then results=$RESULTS; mkdir -p "$results"
else results=$(mktemp -d); trap 'rm -rf "$results"' EXIT; fi

python3 - "$PWD" "$results" "$@" <<'PY'
import glob, os, re, subprocess, sys, time
import xml.etree.ElementTree as ET
from datetime import datetime
from collections import defaultdict

root, folder, extra = sys.argv[1], sys.argv[2], sys.argv[3:]
tick = os.sysconf("SC_CLK_TCK")
cpu = {}   # pid and start time -> the CPU seconds last seen

def sample():
    for pid in filter(str.isdigit, os.listdir("/proc")):
        try:
            cwd = os.readlink(f"/proc/{pid}/cwd")
            args = open(f"/proc/{pid}/cmdline", "rb").read().decode(errors="replace")
            if not (cwd == root or cwd.startswith(root + "/") or root + "/" in args) or "VBCSCompiler" in args:
                continue
            # The name may hold spaces and brackets: the fields after its closing bracket.
            fields = open(f"/proc/{pid}/stat").read().rsplit(")", 1)[1].split()
            cpu[(pid, fields[19])] = (int(fields[11]) + int(fields[12])) / tick
        except (FileNotFoundError, ProcessLookupError, PermissionError):
            pass

start = time.monotonic()
run = subprocess.Popen(["./test", "--logger", "trx", "--results-directory", folder, *extra])
while run.poll() is None:
    sample()
    time.sleep(0.5)
wall = time.monotonic() - start
status = run.returncode

def duration(text):
    h, m, s = text.split(":")
    return int(h) * 3600 + int(m) * 60 + float(s)

def moment(text):
    # Seven decimals and an offset: cut to what fromisoformat reads everywhere.
    return datetime.fromisoformat(re.sub(r"(\.\d{6})\d*", r"\1", text)).timestamp()

print(f"\nwall {wall:.1f} s, CPU {sum(cpu.values()):.1f} s")
began = time.time() - wall
ns = {"t": "http://microsoft.com/schemas/VisualStudio/TeamTest/2010"}
classes = defaultdict(lambda: [0.0, 0])
for trx in sorted(glob.glob(f"{folder}/*.trx")):
    tree = ET.parse(trx).getroot()
    owner = {d.get("id"): d.find("t:TestMethod", ns).get("className") for d in tree.iterfind(".//t:UnitTest", ns)}
    results = list(tree.iterfind(".//t:UnitTestResult", ns))
    timed = [r for r in results if r.get("startTime") and r.get("endTime")]
    if timed:
        first = min(moment(r.get("startTime")) for r in timed)
        last = max(moment(r.get("endTime")) for r in timed)
        name = os.path.basename(tree.find(".//t:UnitTest", ns).get("storage", trx))
        print(f"{name} ({len(results)} tests): from {first - began:.1f} s to {last - began:.1f} s of the run")
    for r in results:
        if r.get("duration"):
            c = classes[owner.get(r.get("testId"), "?")]
            c[0] += duration(r.get("duration"))
            c[1] += 1

print("slowest classes (their tests' time added up):")
for name, (total, count) in sorted(classes.items(), key=lambda kv: -kv[1][0])[:10]:
    print(f"  {total:7.1f} s  {count:4d} tests  {name}")
sys.exit(status)
PY
