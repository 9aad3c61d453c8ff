#!/usr/bin/env bash
# The AR view's frame with three experiences shown, against a bare loop on the drawing library drawing the same
# meshes, textures, transforms, camera picture and canvas in the same window, in the same process and run: the
# viewer's hidden --frame-bench alternates blocks of its own frames with blocks of the bare loop's, both uncapped,
# and prints each side's frame time (mean, spread, quantiles) and the ratio. Under Xvfb with Mesa's software
# renderer, the window the size of the phone's screen (1080x1920 at scale 1), so both draw the same pixels (and the
# viewer draws straight into the window, as it does whenever the window shows its screen one to one: it says so).
# Usage: bash bench/frame/frame.sh [FRAMES] [VIEWER] [OUT]
#   FRAMES  timed frames of each side (default 400); VIEWER defaults to out/viewer/ostrel (scripts/run.sh builds
#   it); OUT keeps the two pictures, viewer.png and bare.png (default: a temporary folder, printed)
set -euo pipefail
cd "$(dirname "$0")/../.."

frames="${1:-400}"
viewer="${2:-out/viewer/ostrel}"
out="${3:-$(mktemp -d /tmp/ostrel-frame.XXXXXX)}"
tool=out/content-tool/ostrel-content
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

[ -x "$viewer" ] || { echo "frame: no viewer at $viewer (run scripts/run.sh once)" >&2; exit 1; }
[ -x "$tool" ] || { echo "frame: no content tool at $tool (run scripts/run.sh once)" >&2; exit 1; }
export LIBGL_ALWAYS_SOFTWARE=1
screen="-screen 0 1200x2000x24"
cloud="$work/cloud"
data="$work/data"
"$tool" seed --cloud "$cloud" --source content --if-empty >/dev/null

# Three prints side by side, the phone over them at a slant: the orrery, the lighthouse and the windmill in view.
desk="$work/desk.json"
printf '%s' '{"prints": [{"name": "city_poster", "size": [0.21, 0.297], "position": [0, 0.1]},
 {"name": "harbour_lighthouse", "size": [0.148, 0.21], "position": [-0.14, -0.16]},
 {"name": "garden_orchard", "size": [0.148, 0.21], "position": [0.14, -0.16]}]}' > "$desk"
pose="0:0,0.62,-0.5,0,-55"
run() { xvfb-run -a -s "$screen" "$viewer" --cloud "$cloud" --data "$data" --desk "$desk" "$@" >/dev/null 2>&1; }

# The content on the device: a fresh install walked through by the test runner, then the experiences' download
# prompts answered, one a run (the three prompts open together and share one popup, so one answer a run).
echo "frame: preparing the device (fresh install, three experiences downloaded)"
run --test fresh_install --step 0.0333
missing() { for e in orrery lighthouse windmill; do [ -f "$data/experiences/$e.bundle" ] || echo "$e"; done; }
for _ in 1 2 3 4; do
    [ -z "$(missing)" ] && break
    run --step 0.0333 --camera "$pose" --tap 13:765,1120 --run-seconds 20
done
[ -z "$(missing)" ] || { echo "frame: not downloaded: $(missing | xargs)" >&2; exit 1; }

echo "frame: $frames frames each side, load average $(cut -d' ' -f1-3 /proc/loadavg)"
xvfb-run -a -s "$screen" "$viewer" --cloud "$cloud" --data "$data" --desk "$desk" --camera "$pose" --scale 1 \
    --frame-bench "16:$frames:$out" 2>/dev/null | grep '^frame-bench:'
echo "frame: load average after $(cut -d' ' -f1-3 /proc/loadavg); pictures in $out (viewer.png, bare.png)"
