#!/usr/bin/env bash
# Runs the viewer: embedded cloud seeded with the sample content on first run.
# Extra arguments go to the viewer (see README). Without a display it runs under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "run: building the viewer and the content tool"
dotnet build src/Ostrel.Desktop -c Release --nologo --verbosity quiet -o out/viewer
dotnet build src/Ostrel.Content -c Release --nologo --verbosity quiet -o out/content-tool

# The dependency bundles ship with the viewer (its streaming-assets folder), as they would inside an app package.
echo "run: building the sample content; the dependency bundles ship with the viewer"
if ! built=$(out/content-tool/ostrel-content build --source content --out out/content 2>&1); then
    printf '%s\n' "$built" >&2
    echo "run: building the sample content failed" >&2
    exit 1
fi
mkdir -p out/viewer/streaming/dependencies
cp out/content/dependencies/*.bundle out/viewer/streaming/dependencies/

# The viewer keeps its data in the user's local data folder unless given --data. The embedded cloud has a
# folder of its own beside it unless given --cloud: a fresh data folder is a fresh install that still sees
# the same cloud.
cloud=""
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[i]}" in
        --cloud) cloud="${args[i + 1]:-}" ;;
    esac
done
if [ -z "$cloud" ]; then
    cloud="${XDG_DATA_HOME:-$HOME/.local/share}/ostrel-cloud"
    set -- --cloud "$cloud" "$@"
fi

# The tool seeds for the application version the viewer reports, so the viewer finds the manifest it reads.
echo "run: embedded cloud in $cloud (seeded with the sample content if it has no manifest yet)"
if ! seeded=$(out/content-tool/ostrel-content seed --cloud "$cloud" --source content --if-empty 2>&1); then
    printf '%s\n' "$seeded" >&2
    echo "run: seeding the cloud failed" >&2
    exit 1
fi
printf '%s\n' "$seeded" | tail -n 1 | sed 's/^/run: /'

if [ -z "${DISPLAY:-}" ]; then
    echo "run: no display, starting under Xvfb"
    exec xvfb-run -a -s "-screen 0 1920x1080x24" out/viewer/ostrel "$@"
fi
exec out/viewer/ostrel "$@"
