#!/usr/bin/env bash
# Start-up overhead of the windowed viewer: starts it N times as a fresh install (a new data folder each time)
# on one Xvfb display and reads from its log when the manifest was ready. The overhead is that moment, counted
# from the process's launch, less the chain's fixed waits (the intro delay and the wait before a fresh sign-in).
# Usage: bash bench/startup/startup.sh [RUNS] [VIEWER]   (VIEWER defaults to out/viewer/ostrel, built by scripts/run.sh)
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${1:-8}"
viewer="${2:-out/viewer/ostrel}"
fixed=4.0   # 3 s intro delay + 1 s before a fresh sign-in
work="$(mktemp -d)"
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

[ -x "$viewer" ] || { echo "startup: no viewer at $viewer (run scripts/run.sh once)" >&2; exit 1; }
cloud="$work/cloud"
out/content-tool/ostrel-content seed --cloud "$cloud" --source content --if-empty >/dev/null

display=":$((200 + RANDOM % 500))"
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

ms() { date -u -d "$1" +%s%3N; }
printf 'run  first_frame_s  fetch_start_s  login_s  manifest_ready_s  overhead_ms\n'
all=()
for i in $(seq "$runs"); do
    data="$work/data$i"
    launch=$(date +%s%3N)
    DISPLAY="$display" "$viewer" --cloud "$cloud" --data "$data" --log-level information --run-seconds 9 >/dev/null 2>&1 || true
    log="$data/ostrel.log"
    at() { local line; line=$(grep -m1 -- "$1" "$log" || true); [ -n "$line" ] && echo $(( $(ms "${line%% *}") - launch )) || echo -1; }
    first=$(at "isLandscape"); fetch=$(at "run: remote_fetch_start"); login=$(at "run: login"); ready=$(at "run: manifest_ready")
    if [ "$ready" -lt 0 ]; then echo "run $i: no manifest_ready within the run" >&2; continue; fi
    over=$(( ready - ${fixed%.*}000 ))
    all+=("$over")
    printf '%3d  %13.3f  %13.3f  %7.3f  %16.3f  %11d\n' "$i" "$(bc -l <<<"$first/1000")" "$(bc -l <<<"$fetch/1000")" \
        "$(bc -l <<<"$login/1000")" "$(bc -l <<<"$ready/1000")" "$over"
done
sorted=($(printf '%s\n' "${all[@]}" | sort -n))
n=${#sorted[@]}
printf 'overhead beyond the fixed %s s: median %d ms, min %d ms, max %d ms over %d runs (load average %s)\n' \
    "$fixed" "${sorted[$((n / 2))]}" "${sorted[0]}" "${sorted[$((n - 1))]}" "$n" "$(cut -d' ' -f1-3 /proc/loadavg)"
