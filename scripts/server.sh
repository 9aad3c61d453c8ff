#!/usr/bin/env bash
# Runs the cloud server: SQLite and storage in a server folder (seeded with the sample content when it has no
# manifest yet), listening on loopback port 5080 unless --urls says otherwise. Extra arguments go to the server:
#   --folder DIR   the server folder (default ~/.local/share/ostrel-server)
#   --urls URL     where to listen, e.g. http://0.0.0.0:5080 (put it behind TLS before it leaves the machine)
#   --publisher-key K | --publisher-key-file F   the content tool's key (default: publisher.key in the folder, made on first start)
set -euo pipefail
cd "$(dirname "$0")/.."

folder="${XDG_DATA_HOME:-$HOME/.local/share}/ostrel-server"
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[i]}" in
        --folder) folder="${args[i + 1]:-}" ;;
    esac
done

bash scripts/setup.sh
echo "server: building the server and the content tool"
dotnet build src/Ostrel.Server -c Release --nologo --verbosity quiet -o out/server
dotnet build src/Ostrel.Content -c Release --nologo --verbosity quiet -o out/content-tool

# The server folder is a cloud folder: the tool seeds it in place before the server opens it.
echo "server: folder $folder (seeded with the sample content if it has no manifest yet)"
if ! seeded=$(out/content-tool/ostrel-content seed --cloud "$folder" --source content --if-empty 2>&1); then
    printf '%s\n' "$seeded" >&2
    echo "server: seeding the folder failed" >&2
    exit 1
fi
printf '%s\n' "$seeded" | tail -n 1 | sed 's/^/server: /'
echo "server: the publisher key is in $folder/publisher.key unless --publisher-key names one"
exec out/server/ostrel-server --folder "$folder" "$@"
