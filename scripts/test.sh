#!/usr/bin/env bash
# Builds everything and runs every test project; window tests run under Xvfb when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "test: building"
dotnet build Ostrel.sln -c Release --nologo --verbosity quiet
echo "test: running the tests"
run() { dotnet test Ostrel.sln -c Release --no-build --nologo --verbosity quiet "$@"; }
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1920x1080x24" bash -c "$(declare -f run); run"
else
    run
fi
