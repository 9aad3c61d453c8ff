#!/usr/bin/env bash
# Builds everything and runs every test project; window tests run under Xvfb when there is no display.
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
echo "test: building"
dotnet build Ostrel.sln -c Release --nologo --verbosity quiet
echo "test: running the tests"
log=$(mktemp)
trap 'rm -f "$log"' EXIT
# Quiet, but a failing test still shows its message and stack (the console logger at its minimal level).
cmd=(dotnet test Ostrel.sln -c Release --no-build --nologo --verbosity quiet --logger "console;verbosity=minimal")
status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s "-screen 0 1920x1080x24" "${cmd[@]}" 2>&1 | tee "$log" || status=$?
else
    "${cmd[@]}" 2>&1 | tee "$log" || status=$?
fi
# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+/ {
        gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
