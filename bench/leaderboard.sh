#!/usr/bin/env bash
# The leaderboard under load, on this machine over loopback only (127.0.0.1), bounded in time:
#   - GET /boards/main (top 10 and the asker's row, 1,000 players on the board): requests per
#     second and p99 latency at 64 connections with Debian's wrk, beside a minimal ASP.NET "hello"
#     app on the same runtime (the floor), on SQLite and on PostgreSQL; each the median of 3 runs;
#   - verified runs per second: a 60 s autoplayed best run POSTed for 60 s, each replayed in full,
#     with the server's CPU seconds over that time (runs per core-second);
#   - the server's resident memory after each load (and its peak).
# PostgreSQL: MIRRORBEAT_BENCH_POSTGRES names one; otherwise, run as root with Debian's package
# installed, a throwaway cluster is started on 127.0.0.1 and removed at the end.
# Knobs: BENCH_WRK_SECONDS (10), BENCH_VERIFY_SECONDS (60), BENCH_REPEATS (3).
set -euo pipefail
cd "$(dirname "$0")/.."
WRK_SECONDS=${BENCH_WRK_SECONDS:-10}
VERIFY_SECONDS=${BENCH_VERIFY_SECONDS:-60}
REPEATS=${BENCH_REPEATS:-3}
command -v wrk >/dev/null || { echo "bench: wrk is missing (apt-get install wrk)" >&2; exit 1; }

WORK=$(mktemp -d /tmp/mirrorbeat-bench.XXXXXX)
PIDS=()
PG_STOP=""
cleanup() {
    local pid
    for pid in "${PIDS[@]}"; do kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; done
    [[ -n "$PG_STOP" ]] && { eval "$PG_STOP" || true; }
    rm -rf "$WORK"
}
trap cleanup EXIT

dotnet build -c Release bench/Mirrorbeat.LeaderboardBench >"$WORK/build.log" 2>&1 || { tail -n 20 "$WORK/build.log"; exit 1; }
BENCH="bench/Mirrorbeat.LeaderboardBench/bin/Release/net10.0/Mirrorbeat.LeaderboardBench.dll"
SERVER="src/Mirrorbeat.TimeServer/bin/Release/net10.0/Mirrorbeat.TimeServer.dll"
free_port() { python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

# start NAME PORT COMMAND...: runs it in the background and waits until the port answers.
start() {
    local name=$1 port=$2
    shift 2
    "$@" >"$WORK/$name.log" 2>&1 &
    STARTED=$!
    PIDS+=("$STARTED")
    for _ in $(seq 1 200); do
        curl -s -o /dev/null "http://127.0.0.1:$port/" && return 0
        sleep 0.1
    done
    cat "$WORK/$name.log" >&2
    echo "bench: $name did not start" >&2
    exit 1
}
stop() { kill "$1" 2>/dev/null || true; wait "$1" 2>/dev/null || true; }
memory() { awk '/^VmRSS/{r=$2} /^VmHWM/{h=$2} END {printf "rss %d MB, peak %d MB", r/1024, h/1024}' "/proc/$1/status"; }

# wrk_median URL: the median requests/s and p99 (ms) of REPEATS runs at 64 connections.
wrk_median() {
    local url=$1 i
    : >"$WORK/wrk.txt"
    wrk -t4 -c64 -d2s "$url" >/dev/null   # warm-up
    for i in $(seq 1 "$REPEATS"); do
        wrk -t4 -c64 -d"${WRK_SECONDS}s" --latency "$url" >"$WORK/wrk-$i.txt"
        awk '/Requests\/sec/{r=$2} /^ +99%/{v=$2; u=v; sub(/[0-9.]+/, "", u); sub(/[a-z]+$/, "", v); m=(u=="us")?v/1000:(u=="s")?v*1000:v} /Non-2xx/{bad=$NF} END {print r, m, bad+0}' "$WORK/wrk-$i.txt" >>"$WORK/wrk.txt"
    done
    python3 - "$WORK/wrk.txt" <<'PY'
import statistics, sys
rows = [tuple(map(float, line.split())) for line in open(sys.argv[1]) if line.strip()]
print(f"{statistics.median(r[0] for r in rows):.0f} req/s, p99 {statistics.median(r[1] for r in rows):.2f} ms (non-2xx {sum(int(r[2]) for r in rows)})")
PY
}

# The stores: a fresh SQLite file, and PostgreSQL.
PG_CONN=${MIRRORBEAT_BENCH_POSTGRES:-}
if [[ -z "$PG_CONN" && $(id -u) -eq 0 ]] && ls -d /usr/lib/postgresql/*/bin >/dev/null 2>&1; then
    PG_BIN=$(ls -d /usr/lib/postgresql/*/bin | sort -V | tail -n 1)
    PG_DIR=$(mktemp -d /tmp/mirrorbeat-bench-pg.XXXXXX)
    chown postgres "$PG_DIR"
    PG_PORT=$(free_port)
    su postgres -s /bin/sh -c "cd '$PG_DIR' && '$PG_BIN/initdb' -D '$PG_DIR/data' -U postgres -A trust >/dev/null"
    su postgres -s /bin/sh -c "cd '$PG_DIR' && '$PG_BIN/pg_ctl' -D '$PG_DIR/data' -w -l '$PG_DIR/server.log' -o \"-c listen_addresses=127.0.0.1 -p $PG_PORT -k '$PG_DIR' -c max_connections=200\" start" >/dev/null
    PG_STOP="su postgres -s /bin/sh -c \"cd / && '$PG_BIN/pg_ctl' -D '$PG_DIR/data' -m fast stop\" >/dev/null 2>&1; rm -rf '$PG_DIR'"
    "$PG_BIN/createdb" -h 127.0.0.1 -p "$PG_PORT" -U postgres mirrorbeat_bench
    PG_CONN="Host=127.0.0.1;Port=$PG_PORT;Username=postgres;Database=mirrorbeat_bench"
fi

echo "bench: recording a 60 s autoplayed run"
dotnet "$BENCH" record 3 62 "$WORK/run.txt"

echo "machine: $(nproc) cores, $(dotnet --version) SDK, wrk $(wrk -v 2>&1 | head -n 1 | awk '{print $2}')"
PORT=$(free_port)
start hello "$PORT" dotnet "$BENCH" hello "http://127.0.0.1:$PORT"
echo "floor (hello app, GET /): $(wrk_median "http://127.0.0.1:$PORT/"); $(memory "$STARTED")"
stop "$STARTED"

LIMITS=(--Leaderboard:ReadsPerAddress=1000000000 --Leaderboard:RunsPerAddress=1000000000 --Leaderboard:RunsPerPlayer=1000000000 --Leaderboard:VerifyQueue=64)
run_store() {
    local kind=$1
    shift
    local port pid cpu0 cpu1
    dotnet "$BENCH" seed "$@" 1000 >/dev/null
    port=$(free_port)
    local store_arg
    if [[ $1 == --pg ]]; then store_arg="--Leaderboard:Postgres=$2"; else store_arg="--Leaderboard:Database=$2"; fi
    start "server-$kind" "$port" dotnet "$SERVER" --urls "http://127.0.0.1:$port" "$store_arg" "${LIMITS[@]}"
    pid=$STARTED
    echo "$kind: GET / (the day): $(wrk_median "http://127.0.0.1:$port/")"
    echo "$kind: GET /boards/main: $(wrk_median "http://127.0.0.1:$port/boards/main?limit=10&player=$(printf '%032x' 500)"); $(memory "$pid")"
    cpu0=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    dotnet "$BENCH" submit "http://127.0.0.1:$port/" "$WORK/run.txt" "$VERIFY_SECONDS" 4 >"$WORK/submit-$kind.txt"
    cpu1=$(awk '{print $14 + $15}' "/proc/$pid/stat")
    local rate
    rate=$(awk '/replayed_per_s/{print $2}' "$WORK/submit-$kind.txt")
    echo "$kind: POST /runs (60 s run, ${VERIFY_SECONDS} s): $rate verified/s, server CPU $(awk -v a="$cpu0" -v b="$cpu1" -v t="$(getconf CLK_TCK)" -v s="$VERIFY_SECONDS" 'BEGIN {printf "%.2f", (b-a)/t/s}') cores," \
        "$(awk -v a="$cpu0" -v b="$cpu1" -v t="$(getconf CLK_TCK)" -v s="$VERIFY_SECONDS" -v r="$rate" 'BEGIN {printf "%.2f", r*s/((b-a)/t)}') per core-second;" \
        "$(grep -v replayed_per_s "$WORK/submit-$kind.txt" | tr '\n' ' ')$(memory "$pid")"
    stop "$pid"
}
run_store sqlite --db "$WORK/board.db"
if [[ -n "$PG_CONN" ]]; then
    run_store postgresql --pg "$PG_CONN"
else
    echo "postgresql: skipped (set MIRRORBEAT_BENCH_POSTGRES, or run as root with Debian's postgresql installed)"
fi
