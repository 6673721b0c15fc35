#!/usr/bin/env bash
# Makes the pictures in docs/: every map's opening view and every screen, as the window draws them at 1280×720
# (after the fade-in). Run again after a map or a screen changes:  docs/pictures.sh
set -euo pipefail
cd "$(dirname "$0")/.."
export ALSOFT_DRIVERS=null DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Desktop/Desktop.csproj -c Release -v quiet -nologo >/dev/null
game=(dotnet src/Desktop/bin/Release/net10.0/BandanaTrail.Desktop.dll)
run=()
[ -n "${DISPLAY:-}" ] || run=(xvfb-run -a -s "-screen 0 1280x720x24")
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p docs/maps docs/screens
shot() { # scene, file
  "${run[@]}" "${game[@]}" --scene "$1" --frames 150 --fixed-step --size 1280x720 --screenshot "$2" --data-dir "$data" >/dev/null 2>&1 \
    || { echo "pictures: $1 failed" >&2; return 1; }
  echo "pictures: $2"
}
for map in content/maps/chapter*/*.tmj; do
  name=$(basename "$map" .tmj)
  shot "$name" "docs/maps/$name.png"
done
for screen in Main_Menu Menu Chapter_Selection; do shot "$screen" "docs/screens/$screen.png"; done
