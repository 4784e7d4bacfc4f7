#!/usr/bin/env bash
# Plays a newcomer's first minute in a real window under a private Xvfb, as a person would (name the
# company, click the state in the middle of the map, watch the first truck deliver), and puts four
# screenshots of it side by side into docs/first-minute.png for the README.
#
# usage: tools/FirstMinute/first-minute.sh [OUT]     (OUT keeps the single shots; default a temp folder)
# Needs Xvfb, xdotool and ImageMagick; installs them with apt-get when missing (as root or with sudo).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:-$(mktemp -d)}
mkdir -p "$out"

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v import >/dev/null 2>&1 || need+=(imagemagick)
if [ ${#need[@]} -gt 0 ]; then
  sudo=""; [ "$(id -u)" -eq 0 ] || sudo="sudo"
  $sudo apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

dotnet build "$root/src/Desktop" -c Release -v quiet -nologo >/dev/null
game="$root/src/Desktop/bin/Release/net10.0/quorvane.dll"
play=$(mktemp -d)

for n in $(seq 150 250); do [[ -e /tmp/.X$n-lock ]] || { disp=:$n; break; }; done
Xvfb "$disp" -screen 0 1280x720x24 >/dev/null 2>&1 & xpid=$!
trap 'kill "${gpid:-}" "$xpid" 2>/dev/null || true; rm -rf "$play"' EXIT
sleep 1
DISPLAY=$disp dotnet "$game" --data-dir "$play/data" --config-dir "$play/config" --log-dir "$play/log" >"$out/game.log" 2>&1 & gpid=$!

x() { DISPLAY=$disp xdotool "$@" >/dev/null 2>&1; }
shot() { import -display "$disp" -window root "$out/$1.png"; }
click() { x mousemove "$1" "$2"; x mousedown 1; sleep 0.1; x mouseup 1; }

sleep 8;   shot 1-name                       # the name entry over the map
click 565 367; sleep 0.3; x type --delay 60 "Bluebird Haulage"; sleep 0.3
click 613 469; sleep 1.5; shot 2-choose      # "Choose your first state: it's free"
click 640 360; sleep 4;   shot 3-truck       # the camera follows the first truck
sleep 40;  shot 4-paid                        # the first delivery paid, the hand on the upgrades
convert "$out"/1-name.png "$out"/2-choose.png "$out"/3-truck.png "$out"/4-paid.png -resize 480x270 +append "$root/docs/first-minute.png"
echo "Wrote $root/docs/first-minute.png (shots in $out)"
