#!/usr/bin/env bash
# Start-up overhead of the windowed viewer: starts it N times as a fresh install (a new data folder each time)
# on one Xvfb display and reads from its log when the manifest was ready. The overhead is that moment, counted
# from the process's launch, less the chain's fixed waits (the intro delay and the wait before a fresh sign-in).
# Given several viewers (builds to compare), it takes them in turn, one run of each per round, so that they see
# the same load on the machine.
# Usage: bash bench/startup/startup.sh [RUNS] [VIEWER...]   (VIEWER defaults to out/viewer/ostrel, built by scripts/run.sh)
set -euo pipefail
cd "$(dirname "$0")/../.."

runs="${1:-8}"
shift || true
viewers=("$@")
[ ${#viewers[@]} -gt 0 ] || viewers=(out/viewer/ostrel)
fixed=4.0   # 3 s intro delay + 1 s before a fresh sign-in
work="$(mktemp -d)"
xvfb=""
trap '[ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT

for viewer in "${viewers[@]}"; do
    [ -x "$viewer" ] || { echo "startup: no viewer at $viewer (run scripts/run.sh once)" >&2; exit 1; }
done
cloud="$work/cloud"
out/content-tool/ostrel-content seed --cloud "$cloud" --source content --if-empty >/dev/null

display=":$((200 + RANDOM % 500))"
Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done

ms() { date -u -d "$1" +%s%3N; }
declare -A all
loads=()
printf 'viewer  run  first_frame_s  fetch_start_s  login_s  manifest_ready_s  overhead_ms\n'
for i in $(seq "$runs"); do
    loads+=("$(cut -d' ' -f1 /proc/loadavg)")
    for v in "${!viewers[@]}"; do
        viewer="${viewers[$v]}"
        data="$work/data$i-$v"
        launch=$(date +%s%3N)
        DISPLAY="$display" "$viewer" --cloud "$cloud" --data "$data" --log-level information --run-seconds 9 >/dev/null 2>&1 || true
        log="$data/ostrel.log"
        at() { local line; line=$(grep -m1 -- "$1" "$log" || true); [ -n "$line" ] && echo $(( $(ms "${line%% *}") - launch )) || echo -1; }
        first=$(at "isLandscape"); fetch=$(at "run: remote_fetch_start"); login=$(at "run: login"); ready=$(at "run: manifest_ready")
        if [ "$ready" -lt 0 ]; then echo "viewer $v run $i: no manifest_ready within the run" >&2; continue; fi
        over=$(( ready - ${fixed%.*}000 ))
        all[$v]="${all[$v]:-} $over"
        printf '%6d  %3d  %13.3f  %13.3f  %7.3f  %16.3f  %11d\n' "$v" "$i" "$(bc -l <<<"$first/1000")" "$(bc -l <<<"$fetch/1000")" \
            "$(bc -l <<<"$login/1000")" "$(bc -l <<<"$ready/1000")" "$over"
    done
done
for v in "${!viewers[@]}"; do
    sorted=($(printf '%s\n' ${all[$v]:-} | sort -n))
    n=${#sorted[@]}
    [ "$n" -gt 0 ] || { echo "viewer $v (${viewers[$v]}): no run reached the manifest"; continue; }
    printf 'viewer %d (%s): overhead beyond the fixed %s s: median %d ms, min %d ms, max %d ms over %d runs\n' \
        "$v" "${viewers[$v]}" "$fixed" "${sorted[$((n / 2))]}" "${sorted[0]}" "${sorted[$((n - 1))]}" "$n"
done
printf 'load average (1 min) at the start of each round: %s; now %s\n' "${loads[*]}" "$(cut -d' ' -f1-3 /proc/loadavg)"
