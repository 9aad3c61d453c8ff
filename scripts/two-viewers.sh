#!/usr/bin/env bash
# Two viewers on one cloud server, and a publish between: the server on a free loopback port with a folder of its
# own, two viewers under Xvfb on frame time (--step), each with its own data folder, through the first start to
# the AR view over the print city_poster. Then the content tool publishes a changed city package (the print's
# outline in another colour, so its version goes up) from a copy of the sample content; both running viewers
# hear the manifest update ("run: manifest_update" in their logs). The app loads target packages at its start, so
# on their next start each offers the new version, downloads it (Okay tapped) and shows it on the print.
# city_poster carries the orrery, which neither viewer has: each time the print is found the app asks to download
# it ("Download Content (1.12MiB)", as it does while Always download is off) over the print; the script declines
# (Cancel), so that the shots show the print with its outline.
# Usage: bash scripts/two-viewers.sh [OUT]   (about three minutes; needs Xvfb, which run.sh's set-up installs)
# Screenshots (all 1080x1920) go to OUT (default /tmp/ostrel-two-viewers):
#   a-before.png b-before.png   the AR view over city_poster with the shipped outline
#   a-prompt.png b-prompt.png   the next start: the download prompt for the new version (tapped Okay)
#   a-after.png  b-after.png    the same print after the publish, in the published colour
# Everything started here is stopped at the end, also when a step fails.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-/tmp/ostrel-two-viewers}"
colour="#E63946"
rm -rf "$out"
mkdir -p "$out"

# The viewer, the content tool and the sample content as run.sh builds them; the server beside them.
bash scripts/run.sh --check >"$out/build.log" 2>&1 || { cat "$out/build.log" >&2; exit 1; }
echo "two-viewers: building the server"
dotnet build src/Ostrel.Server -c Release --nologo --verbosity quiet -o out/server >>"$out/build.log"
tool=out/content-tool/ostrel-content
viewer=out/viewer/ostrel

# What this script started, by process id: the server, then the viewers (each xvfb-run with its viewer and Xvfb).
server_pid=""
viewer_pids=()
stop_tree() {
    local pid="$1" child
    for child in $(pgrep -P "$pid" 2>/dev/null); do stop_tree "$child"; done
    kill "$pid" 2>/dev/null || true
}
stop_viewers() {
    local pid
    for pid in "${viewer_pids[@]}"; do stop_tree "$pid"; done
    for pid in "${viewer_pids[@]}"; do wait "$pid" 2>/dev/null || true; done
    viewer_pids=()
}
stop_all() {
    stop_viewers
    if [ -n "$server_pid" ]; then
        kill "$server_pid" 2>/dev/null || true
        wait "$server_pid" 2>/dev/null || true
    fi
}
trap stop_all EXIT

# Waits (bounded) until the command succeeds; says what it waited for when it gives up.
wait_for() {
    local what="$1" seconds="$2"
    shift 2
    for ((i = 0; i < seconds * 10; i++)); do
        if "$@" >/dev/null 2>&1; then return 0; fi
        sleep 0.1
    done
    echo "two-viewers: gave up waiting for $what after ${seconds}s" >&2
    return 1
}

# The server: a folder seeded with the sample content, a key of its own, a port the kernel hands out.
port=$(python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])')
url="http://127.0.0.1:$port"
key=$(head -c 24 /dev/urandom | base64 | tr -d '/+=')
echo "two-viewers: server at $url, folder $out/server"
"$tool" seed --cloud "$out/server" --source content >"$out/seed.log" 2>&1 || { cat "$out/seed.log" >&2; exit 1; }
out/server/ostrel-server --folder "$out/server" --urls "$url" --publisher-key "$key" >"$out/server.log" 2>&1 &
server_pid=$!
wait_for "the server to answer" 30 curl -s -o /dev/null "$url/"

# One viewer run on its data folder: on frame time, the information lines kept in its ostrel.log.
run_viewer() {
    local name="$1"
    shift
    exec xvfb-run -a -s "-screen 0 1920x1080x24" "$viewer" --server "$url" --data "$out/viewer-$name" --step 0.0333 \
        --log-level information "$@" >"$out/viewer-$name.out" 2>&1
}

# Screen pixels (1080x1920) of the prompts' buttons: Okay on the right, Cancel on the left.
okay=765,1120
cancel=315,1120

# First start of both: welcome, download, tutorial (the test runner's script), then the phone over city_poster,
# whose experience prompt is declined. They run on until the frame time given, long after the publish below, so
# that both hear its manifest.
echo "two-viewers: two viewers, first start, looking at city_poster"
for name in a b; do
    run_viewer "$name" --test fresh_install --look-at 40:city_poster --tap 42:$cancel --shot 44:"$out/$name-before.png" \
        --run-seconds 400 &
    viewer_pids+=($!)
done
wait_for "both viewers' first screenshots" 240 test -s "$out/a-before.png" -a -s "$out/b-before.png"

# The changed package from a copy of the sample content: city_poster's outline in another colour.
echo "two-viewers: publishing the city package with city_poster's outline in $colour"
cp -r content "$out/content"
python3 - "$out/content/packages/city/templates/City.template.json" "$colour" <<'EOF'
import json, sys
path, colour = sys.argv[1], sys.argv[2]
with open(path) as f:
    template = json.load(f)
def objects(o):
    yield o
    for child in o.get("children", []):
        yield from objects(child)
poster = [o for o in objects(template["root"])
          if any(c.get("type") == "TrackableTarget" and c.get("trackable_name") == "city_poster" for c in o.get("components", []))]
assert len(poster) == 1, "city_poster's trackable not found in the template"
highlights = [c for c in poster[0]["components"] if c.get("type") == "TargetHighlight"]
assert len(highlights) == 1, "city_poster has no TargetHighlight"
highlights[0]["tracked_color"] = colour
with open(path, "w") as f:
    json.dump(template, f, indent=1)
EOF
"$tool" build --source "$out/content" --out "$out/bundles" >"$out/publish.log" 2>&1 || { cat "$out/publish.log" >&2; exit 1; }
"$tool" publish --server "$url" --key "$key" --bundles "$out/bundles" >>"$out/publish.log" 2>&1 || { cat "$out/publish.log" >&2; exit 1; }
tail -n 1 "$out/publish.log" | sed 's/^/two-viewers: /'

for name in a b; do
    wait_for "viewer $name to hear the manifest update" 60 grep -q "run: manifest_update" "$out/viewer-$name/ostrel.log"
    echo "two-viewers: viewer $name heard the manifest update"
done
stop_viewers

# Next start of each on its data folder: the download prompt for the new version, Okay, the phone over the print,
# the experience prompt declined.
echo "two-viewers: both viewers again, each on its data folder"
for name in a b; do
    run_viewer "$name" --shot 11:"$out/$name-prompt.png" --tap 12:$okay --look-at 24:city_poster --tap 26:$cancel \
        --shot 28:"$out/$name-after.png" &
    viewer_pids+=($!)
done
wait "${viewer_pids[@]}" || true
viewer_pids=()
for f in a-before b-before a-prompt b-prompt a-after b-after; do
    test -s "$out/$f.png" || { echo "two-viewers: $out/$f.png was not written" >&2; exit 1; }
done
echo "two-viewers: screenshots in $out: a-before.png b-before.png a-prompt.png b-prompt.png a-after.png b-after.png"
