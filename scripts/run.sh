#!/usr/bin/env bash
# Runs the viewer: embedded cloud seeded with the sample content on first run.
# Extra arguments go to the viewer (see README). Without a display it runs under Xvfb.
# It builds only when a source changed since its last build, and refuses a mistaken option before it builds or
# seeds anything (when the options themselves changed in the sources, after building the viewer).
set -euo pipefail
cd "$(dirname "$0")/.."

viewer=out/viewer/ostrel
tool=out/content-tool/ostrel-content
stamp=out/.run-built

# Whether anything the viewer, the tool or the sample content is made from is newer than the last build.
sources_changed() {
    [ -e "$stamp" ] && [ -x "$viewer" ] && [ -x "$tool" ] || return 0
    [ -n "$(find src content Directory.Build.props Ostrel.sln \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}

# The viewer reads the command line itself; --check stops it there, saying what is wrong.
check_options() {
    "$viewer" --check "$@"
}

build=false
if sources_changed; then build=true; fi

if [ -x "$viewer" ]; then
    # The viewer at hand judges the options before anything is built; if it refuses them and a build is due, the
    # options may be new in the sources, so the new viewer gets the last word.
    if ! refused=$(check_options "$@" 2>&1) && ! $build; then
        printf '%s\n' "$refused" >&2
        exit 2
    fi
fi

if $build || { [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; }; then
    bash scripts/setup.sh
fi
if $build; then
    mkdir -p out
    # Stamped from the start of the build, so that a source saved during it still counts as changed next time.
    touch "$stamp.new"
    # Published ReadyToRun (its code compiled ahead for this machine), so that it starts without waiting for the JIT:
    # with its own copy of the runtime, compiled as one image with it, so that the framework's generic code that the
    # viewer's types use is compiled ahead too (about 45 ms less at start-up than the viewer alone; it takes a minute
    # to build and some 230 MB).
    case "$(uname -m)" in
        aarch64 | arm64) rid=linux-arm64 ;;
        *) rid=linux-x64 ;;
    esac
    echo "run: building the viewer (ReadyToRun with its runtime, for $rid; about a minute)"
    rm -rf out/viewer
    dotnet publish src/Ostrel.Desktop -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true \
        -p:PublishReadyToRunComposite=true --nologo --verbosity quiet -o out/viewer
    check_options "$@" || exit 2
    echo "run: building the content tool"
    dotnet build src/Ostrel.Content -c Release --nologo --verbosity quiet -o out/content-tool

    # The dependency bundles ship with the viewer (its streaming-assets folder), as they would inside an app package,
    # and so do the target packages: the copies the app falls back on when it has downloaded none.
    echo "run: building the sample content; the dependency bundles and the target packages ship with the viewer"
    if ! built=$("$tool" build --source content --out out/content 2>&1); then
        printf '%s\n' "$built" >&2
        echo "run: building the sample content failed" >&2
        exit 1
    fi
    mkdir -p out/viewer/streaming/dependencies
    cp out/content/dependencies/*.bundle out/viewer/streaming/dependencies/
    mkdir -p out/viewer/streaming/packages
    cp out/content/packages/*.bundle out/content/packages/*.xml out/content/packages/*.dat out/viewer/streaming/packages/
    # The build number shown beside the version: the count of commits, unless OSTREL_BUILD_NUMBER gives one.
    build_number="${OSTREL_BUILD_NUMBER:-$(git rev-list --count HEAD 2>/dev/null || echo 0)}"
    "$tool" build-info --number "$build_number" --out out/viewer/streaming/build_info.dat >/dev/null
    mv "$stamp.new" "$stamp"
else
    echo "run: nothing changed since the last build"
fi

# The viewer keeps its data in the user's local data folder unless given --data. The embedded cloud has a
# folder of its own beside it unless given --cloud: a fresh data folder is a fresh install that still sees
# the same cloud.
cloud=""
server=""
args=("$@")
for ((i = 0; i < ${#args[@]}; i++)); do
    case "${args[i]}" in
        --cloud) cloud="${args[i + 1]:-}" ;;
        --server) server="${args[i + 1]:-}" ;;
        --help | -h) exec "$viewer" --help ;;
    esac
done
if [ -n "$server" ]; then
    # A cloud server has its own content (scripts/server.sh seeds it): nothing to seed here.
    echo "run: cloud server at $server"
elif [ -z "$cloud" ]; then
    cloud="${XDG_DATA_HOME:-$HOME/.local/share}/ostrel-cloud"
    set -- --cloud "$cloud" "$@"
fi

if [ -z "$server" ]; then
    # The tool seeds for the application version the viewer reports, so the viewer finds the manifest it reads.
    echo "run: embedded cloud in $cloud (seeded with the sample content if it has no manifest yet)"
    if ! seeded=$("$tool" seed --cloud "$cloud" --source content --if-empty 2>&1); then
        printf '%s\n' "$seeded" >&2
        echo "run: seeding the cloud failed" >&2
        exit 1
    fi
    printf '%s\n' "$seeded" | tail -n 1 | sed 's/^/run: /'
fi

if [ -z "${DISPLAY:-}" ]; then
    echo "run: no display, starting under Xvfb"
    exec xvfb-run -a -s "-screen 0 1920x1080x24" "$viewer" "$@"
fi
exec "$viewer" "$@"
