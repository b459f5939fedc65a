#!/usr/bin/env bash
# Times a published server from its start to the line that says it serves, and reads its resident memory
# once it has been idle for two seconds. Usage: bench/Server.Bench/startup.sh PUBLISH_FOLDER [RUNS]
# (publish with: dotnet publish server -c Release -r linux-x64 --self-contained false -o FOLDER)
set -euo pipefail
folder=$1
runs=${2:-5}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
for run in $(seq 1 "$runs"); do
    # The last run's output goes first: its ready line would otherwise be found before the new server truncates it.
    rm -rf "$work/data" "$work/out"
    start=$(date +%s%N)
    "$folder/Quillmark.Server" --config "$folder/quillmark.json" --http-port 0 --tcp-port 0 --db "$work/data/run.db" >"$work/out" 2>&1 &
    pid=$!
    while ! grep -q "Press Ctrl+C to stop." "$work/out" 2>/dev/null; do
        if ! kill -0 "$pid" 2>/dev/null; then cat "$work/out"; exit 1; fi
        sleep 0.002
    done
    ready=$(( ($(date +%s%N) - start) / 1000000 ))
    sleep 2
    rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status")
    kill -TERM "$pid"
    wait "$pid" || true
    echo "run $run: ready in $ready ms, idle RSS $((rss / 1024)) MiB"
done
