#!/usr/bin/env bash
# Runs the viewer: embedded cloud seeded with the sample content on first run.
# Extra arguments go to the viewer (see README). Without a display it runs under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "run: building the viewer"
dotnet build src/Ostrel.Desktop -c Release --nologo --verbosity quiet -o out/viewer
if [ -z "${DISPLAY:-}" ]; then
    echo "run: no display, starting under Xvfb"
    exec xvfb-run -a -s "-screen 0 1920x1080x24" out/viewer/ostrel "$@"
fi
exec out/viewer/ostrel "$@"
