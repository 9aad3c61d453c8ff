#!/usr/bin/env bash
# CPU a still screen costs the windowed viewer: cores used over 30 s (the viewer's process with its software
# renderer's threads, and the X server it draws to), on two screens where nothing moves:
#   prompt  a fresh install's "Download Request" prompt, waiting for the user
#   ar      the AR view with the phone turned away from the desk (no print in view)
# Usage: bash bench/idle/idle.sh [VIEWER] [SECONDS]   (VIEWER defaults to out/viewer/ostrel, built by scripts/run.sh)
set -euo pipefail
cd "$(dirname "$0")/../.."

viewer="${1:-out/viewer/ostrel}"
span="${2:-30}"
settle=12   # seconds from launch until the screen is reached and still
work="$(mktemp -d)"
xvfb=""
app=""
cleanup() { [ -n "$app" ] && kill "$app" 2>/dev/null; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

[ -x "$viewer" ] || { echo "idle: no viewer at $viewer (run scripts/run.sh once)" >&2; exit 1; }
cloud="$work/cloud"
out/content-tool/ostrel-content seed --cloud "$cloud" --source content --if-empty >/dev/null
tck=$(getconf CLK_TCK)
away="0:0,0.3,-1.5,180,10"

ticks() { awk '{ print $14 + $15 }' "/proc/$1/stat"; }

start_x() {
    display=":$((200 + RANDOM % 500))"
    Xvfb "$display" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb=$!
    for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
}
stop_x() { kill "$xvfb" 2>/dev/null || true; wait "$xvfb" 2>/dev/null || true; xvfb=""; }

# One screen: launch, wait until it is still, count the CPU time of both processes over the span.
measure() {
    local name="$1"; shift
    start_x
    DISPLAY="$display" "$viewer" --cloud "$cloud" "$@" >/dev/null 2>&1 &
    app=$!
    sleep "$settle"
    local a0 x0 a1 x1
    a0=$(ticks "$app"); x0=$(ticks "$xvfb")
    sleep "$span"
    a1=$(ticks "$app"); x1=$(ticks "$xvfb")
    kill "$app" 2>/dev/null || true; wait "$app" 2>/dev/null || true; app=""
    stop_x
    printf '%-7s viewer %6.2f cores   X server %5.2f cores   (%d s, load average %s)\n' "$name" \
        "$(bc -l <<<"($a1 - $a0) / $tck / $span")" "$(bc -l <<<"($x1 - $x0) / $tck / $span")" "$span" \
        "$(cut -d' ' -f1-3 /proc/loadavg)"
}

measure prompt --data "$work/fresh"

# The AR view needs the content on the device: one run that taps the prompt's Okay and downloads it.
start_x
DISPLAY="$display" "$viewer" --cloud "$cloud" --data "$work/ar" --tap 7:765,1120 --run-seconds 14 >/dev/null 2>&1
stop_x
measure ar --data "$work/ar" --camera "$away"
