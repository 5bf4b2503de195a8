"""Turns the load sweep's JSON lines into the comparison table in bench/README.md."""
import json
import sys

raw, readme, command, started, cores, load_before, load_after = sys.argv[1:8]
table = sys.argv[8] if len(sys.argv) > 8 else ""
rows = [json.loads(line) for line in open(raw) if line.strip()]
by = {}
for r in rows:
    by.setdefault(r["clients"], {})[r["mode"]] = r


def f(v, digits=1):
    return "–" if v is None or v == -1 else f"{v:,.{digits}f}"


lines = [
    f"Measured {started} on {cores} cores (load average {load_before} before, {load_after} after) with",
    "",
    "```",
    command,
    "```",
    "",
    "Rooms of 8 at 24 stream packets/s per client, 2 calls/s and 0.5 property writes/s. *Threads* are the"
    " server's room threads (room cores; the naive relay has one); the load average is the machine's when"
    " the measurement began. CPU is the server's,"
    " in cores (user + kernel); datagrams are counted at the clients; latency is one-way, send to delivery,"
    " of state streams; *added* is ours minus the naive relay's at the same load in the same run.",
    "",
    "| clients | server | threads | load average | CPU cores (user / kernel) | CPU vs naive | datagrams/s up | datagrams/s down | KB/s down per client | p50 ms | p99 ms | p99.9 ms | p99 added ms | errors |",
    "|---:|---|---:|---|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|",
]
for n in sorted(by):
    pair = by[n]
    naive = pair.get("naive-relay")
    for mode in ("room-service", "naive-relay"):
        r = pair.get(mode)
        if r is None:
            continue
        if "failed" in r:
            lines.append(f"| {n:,} | {mode} | {r.get('server_threads', '')} | {r.get('load_average', '')} | failed: {r['failed']} | | | | | | | | | |")
            continue
        cpu = r.get("server_cpu_cores")
        ratio = added = ""
        if mode == "room-service" and naive and "failed" not in naive:
            if naive.get("server_cpu_cores"):
                ratio = f"{cpu / naive['server_cpu_cores']:.2f}×"
            added = f(r["stream_latency_p99_ms"] - naive["stream_latency_p99_ms"], 2)
        lines.append(
            f"| {n:,} | {mode} | {r.get('server_threads', '')} | {r.get('load_average', '')} | {f(cpu, 2)} ({f(r.get('server_user_cores'), 2)} / {f(r.get('server_kernel_cores'), 2)}) | {ratio} "
            f"| {f(r['datagrams_up_per_s'], 0)} | {f(r['datagrams_down_per_s'], 0)} | {f(r['down_bytes_per_s_per_client'] / 1000)} "
            f"| {f(r['stream_latency_p50_ms'], 2)} | {f(r['stream_latency_p99_ms'], 2)} | {f(r['stream_latency_p999_ms'], 2)} | {added} | {r['errors']} |"
        )

name = f"load table {table} " if table else "load table "
begin, end = f"<!-- {name}begin -->", f"<!-- {name}end -->"
text = open(readme).read()
if begin not in text or end not in text:
    sys.exit(f"{readme} has no table markers ({begin} … {end})")
head, rest = text.split(begin, 1)
_, tail = rest.split(end, 1)
open(readme, "w").write(head + begin + "\n" + "\n".join(lines) + "\n" + end + tail)
print("\n".join(lines))
