#!/usr/bin/env bash
# The README's tour: a fresh install walked through on the slow network by a scripted run on the stepped clock
# (so each shot lands on the same screen on any machine), then the analytics report of that run; every picture
# shrunk into docs/tour/ (or the folder given) as a small PNG.
# Builds and seeds as scripts/run.sh does (it runs through it, under Xvfb); a cloud and a data folder of its own,
# in a temporary folder, so the user's data and cloud are left alone. The report's page is pictured when chromium is
# on PATH; without it the plots alone go in.
set -euo pipefail
cd "$(dirname "$0")/.."

out="${1:-docs/tour}"
width=360         # a phone screen, 1080 wide, at a third
plot_width=480    # the report's plots and page, at half
work="$(mktemp -d "${TMPDIR:-/tmp}/ostrel-tour.XXXXXX")"
trap 'rm -rf "$work"' EXIT
shots="$work/shots"
mkdir -p "$shots" "$out"

# Screen pixels (1080×1920, from the top-left) of the buttons the script taps.
next=540,1595       # the welcome pages' Next / Get started
okay=765,1119       # a prompt's right-hand button
skip=930,111        # the tutorial's Skip
options=960,111     # the AR view's ⋯

# The desk: three of the prints that carry an experience, far enough apart that the phone, moved between them,
# sees empty desk for longer than the 5 s a print is carried on out of view, so each shot shows one print's
# experience alone.
desk="$work/desk.json"
printf '%s' '{"surface": [2.2, 2.2], "prints": [
  {"name": "city_poster", "size": [0.21, 0.297], "position": [0, 0]},
  {"name": "city_museum", "size": [0.148, 0.21], "position": [0.8, 0]},
  {"name": "harbour_lighthouse", "size": [0.148, 0.21], "position": [0.8, 0.7]}]}' > "$desk"
gap1=0.4,0.35,0,0,-90       # over the desk between the poster and the museum, looking straight down
gap2=0.8,0.35,0.35,0,-90    # between the museum and the lighthouse
museum=0.8,0.27,-0.25,0,-47 # the museum seen at a slant, from a quarter metre nearer the user
lighthouse=0.8,0.27,0.45,0,-47

# Times are frame time on the slow network. The download prompt opens on the second welcome page's Next (after
# the manifest, at 8.9 s); the target packages are in at 29 s; the AR view opens at 38.5 s with city_poster
# under the phone, whose experience asks to be downloaded. Each experience's download takes about 10 s.

# Always under Xvfb (run.sh takes it when there is no display): a person's clicks in a window would take the
# phone from the script.
echo "tour: the viewer's run under Xvfb (about 2 minutes of frame time)"
env -u DISPLAY -u WAYLAND_DISPLAY bash scripts/run.sh --data "$work/data" --cloud "$work/cloud" \
    --network slow --step 0.0333 --desk "$desk" --look-at 0:city_poster \
    --shot 1:"$shots/01-loading.png" \
    --shot 3:"$shots/02-welcome.png" --tap 4:$next \
    --shot 6:"$shots/03-welcome-download.png" --tap 9.6:$next \
    --shot 10.5:"$shots/04-download-prompt.png" --tap 11:$okay \
    --shot 12:"$shots/05-welcome-last.png" --tap 12.5:$next \
    --shot 24:"$shots/06-download-progress.png" \
    --shot 34:"$shots/07-tutorial.png" --tap 36:$skip \
    --shot 40.5:"$shots/08-print-found.png" --tap 41:$okay \
    --shot 45.5:"$shots/09-experience-download.png" \
    --shot 51:"$shots/10-experience.png" --tap 52:$options \
    --shot 53.5:"$shots/11-options.png" --key 54.5:Escape \
    --look-at 55:city_poster --camera 56:$gap1 --camera 62:$gap1 \
    --camera 63:$museum --tap 64.5:$okay --shot 80:"$shots/12-museum.png" \
    --camera 84:$museum --camera 85:$gap2 --camera 91:$gap2 \
    --camera 92:$lighthouse --tap 93.5:$okay --shot 108:"$shots/13-lighthouse.png" \
    --camera 112:$lighthouse --camera 113:$gap2 \
    --run-seconds 122 | grep -v '^screenshot: '
taken=$(find "$shots" -name '*.png' | wc -l)
if [ "$taken" -ne 13 ]; then
    echo "tour: the run took $taken of its 13 shots" >&2
    exit 1
fi

# Each experience's time is reported as its print leaves the view, so the phone ends over empty desk.
echo "tour: the analytics report of that run"
tool=out/content-tool/ostrel-content
"$tool" report --cloud "$work/cloud" --out "$work/report"

if command -v chromium >/dev/null 2>&1; then
    flags=(--headless --disable-gpu --disable-quic --no-first-run --disable-background-networking
        --disable-component-update --disable-sync --hide-scrollbars --user-data-dir="$work/chromium")
    # Chromium refuses to start as root without this; a normal user keeps its sandbox.
    if [ "$(id -u)" = 0 ]; then flags+=(--no-sandbox); fi
    chromium "${flags[@]}" --window-size=960,1158 --screenshot="$shots/14-report.png" \
        "file://$(realpath "$work/report/index.html")" >/dev/null 2>&1
else
    echo "tour: no chromium on PATH, the report's page is left out (its plots go in)"
fi

# A picture of the desk is noisy (wood, prints): fewer colour levels until it is small enough.
small() {
    local from="$1" to="$2" w="$3" levels
    for levels in 256 32 24 16 12; do
        "$tool" shrink --in "$from" --out "$to" --width "$w" --levels "$levels" >/dev/null
        if [ "$(stat -c %s "$to")" -le $((60 * 1024)) ]; then break; fi
    done
    echo "tour: $to $(( $(stat -c %s "$to") / 1024 )) KiB, $levels colour levels"
}
for f in "$shots"/*.png; do
    case "$f" in *report*) w=$plot_width ;; *) w=$width ;; esac
    small "$f" "$out/$(basename "$f")" "$w"
done
# The warnings plot stays out: a run like this one has none to show.
for plot in experience_time frame_rate startup_milestones; do
    small "$work/report/$plot.png" "$out/report-$plot.png" $plot_width
done
echo "tour: pictures in $out"
