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
# The server's suite once more on PostgreSQL: a throwaway cluster of this run's own on a free loopback port (two
# runs at once must not share one, or the first to end stops the other's), stopped at the end.
pg_port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])' 2>/dev/null \
    || echo $((40000 + $$ % 20000)))
if pg_out=$(bash scripts/postgres.sh start "$pg_port" 2>&1); then
    trap 'bash scripts/postgres.sh stop "$pg_port" >/dev/null 2>&1 || true; rm -f "$log"' EXIT
    printf '%s\n' "$pg_out" | sed '$d'
    echo "test: the server's tests again, on PostgreSQL"
    OSTREL_TEST_POSTGRES=$(printf '%s\n' "$pg_out" | tail -n 1) \
        dotnet test tests/Ostrel.Server.Tests -c Release --no-build --nologo --verbosity quiet --logger "console;verbosity=minimal" 2>&1 \
        | tee -a "$log" || status=$?
else
    printf '%s\n' "$pg_out" >&2
    if [ -n "${CI:-}" ]; then
        echo "test: PostgreSQL could not be started, so the server's tests did not run on it" >&2
        status=1
    else
        echo "test: PostgreSQL could not be started: the server's tests ran on SQLite only" >&2
    fi
fi

# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed: +[0-9]+, +Passed: +[0-9]+/ {
        gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit "$status"
