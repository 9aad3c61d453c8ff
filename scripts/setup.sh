#!/usr/bin/env bash
# Installs what the viewer and the tests need and is missing. Safe to run again.
set -euo pipefail

need_display_packages() {
    [ -z "${DISPLAY:-}" ] || return 1
    command -v Xvfb >/dev/null 2>&1 || return 0
    [ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || return 0
    # The window loads these X client libraries at run time.
    for lib in libGL.so.1 libX11.so.6 libXrandr.so.2 libXi.so.6 libXcursor.so.1 libXinerama.so.1; do
        ldconfig -p 2>/dev/null | grep -q "$lib" || return 0
    done
    return 1
}

if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET SDK (dotnet) is needed on PATH; install it first" >&2
    exit 1
fi

if need_display_packages; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "setup: no display: installing Xvfb, Mesa (software OpenGL) and the X client libraries the window needs, from Debian"
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri libgl1 libglx-mesa0 \
            libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 >/dev/null
    else
        echo "setup: no display and not root: install xvfb and libgl1-mesa-dri, or run with a display" >&2
    fi
fi

# The camera tracker's OpenCV build links GTK 3 (for its own windows, which we never open) and will not load without it.
if ! ldconfig -p 2>/dev/null | grep -q 'libgtk-3.so.0'; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "setup: installing GTK 3 from Debian, which the camera tracker's OpenCV library needs to load"
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq libgtk-3-0 >/dev/null
    else
        echo "setup: libgtk-3-0 is missing and this is not root: install it, or the camera tracker cannot load OpenCV" >&2
    fi
fi

# The content tool's report draws its plots' text with DejaVu Sans, found among the system's fonts.
if [ ! -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ]; then
    if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
        echo "setup: installing the DejaVu fonts from Debian, for the text of the report's plots"
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq fonts-dejavu-core >/dev/null
    else
        echo "setup: no DejaVu fonts: the report's plots will use another font (install fonts-dejavu-core)" >&2
    fi
fi

echo "setup: restoring NuGet packages"
dotnet restore Ostrel.sln --verbosity quiet
