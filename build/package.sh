#!/usr/bin/env bash
# Makes the downloadable builds: self-contained, each with its content, a player's README and the licences.
#
#   build/package.sh [RID...]      RIDs: linux-x64 win-x64 osx-arm64 osx-x64 (default: all four)
#   OUT=dir build/package.sh ...   where the packages go (default: artifacts/ in the repository)
#   VERSION=1.2.0 build/package.sh  the version the builds carry (default 1.0.0)
#
# linux-x64 → BandanaTrail-linux-x64.tar.gz (the tar keeps the run bit); win-x64 → BandanaTrail-win-x64.zip;
# osx-* → BandanaTrail-osx-*.zip holding "Bandana Trail.app".
set -euo pipefail
cd "$(dirname "$0")/.."
repo=$(pwd)
out=$(realpath -m "${OUT:-artifacts}")
rids=("$@")
[ ${#rids[@]} -eq 0 ] && rids=(linux-x64 win-x64 osx-arm64 osx-x64)
version=${VERSION:-1.0.0}
commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet build build/PackTool -c Release -v quiet -nologo >/dev/null
pack=(dotnet build/PackTool/bin/Release/net10.0/PackTool.dll)
"${pack[@]}" icons content/art/ui/icon.svg "$work/icons" >/dev/null

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64|osx-x64) ;; *) echo "package: unknown runtime $rid" >&2; exit 2 ;; esac
  echo "package: $rid"
  stage="$work/$rid"
  # ReadyToRun halves the start-up; trimming stays off because scenes name their component types in data.
  dotnet publish src/Desktop/Desktop.csproj -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:DebugType=none -p:ApplicationIcon="$work/icons/BandanaTrail.ico" \
    -p:Version="$version" -p:InformationalVersion="$version+$commit" -o "$stage/bin" -v quiet -nologo >/dev/null
  find "$stage/bin" -name '*.pdb' -delete
  "${pack[@]}" notices src/Desktop/obj/project.assets.json "$rid" build/THIRD-PARTY.md "$work/THIRD-PARTY.md" >/dev/null

  case "$rid" in
    linux-x64|win-x64)
      dir="$stage/BandanaTrail"
      mv "$stage/bin" "$dir"
      cp -r content "$dir/content"
      cp build/PLAYER-README.md "$dir/README.md"
      cp "$work/THIRD-PARTY.md" "$dir/THIRD-PARTY.md"
      if [ "$rid" = linux-x64 ]; then
        cp "$work/icons/BandanaTrail.png" "$dir/BandanaTrail.png"
        chmod +x "$dir/BandanaTrail.Desktop"
        "${pack[@]}" targz "$dir" "$out/BandanaTrail-$rid.tar.gz"
      else
        "${pack[@]}" zip "$dir" "$out/BandanaTrail-$rid.zip"
      fi
      ;;
    osx-*)
      app="$stage/Bandana Trail.app"
      mkdir -p "$app/Contents/Resources"
      mv "$stage/bin" "$app/Contents/MacOS"
      cp -r content "$app/Contents/Resources/content"
      cp "$work/icons/BandanaTrail.icns" "$app/Contents/Resources/BandanaTrail.icns"
      sed "s/@VERSION@/$version/g" build/Info.plist > "$app/Contents/Info.plist"
      chmod +x "$app/Contents/MacOS/BandanaTrail.Desktop"
      cp build/PLAYER-README.md "$stage/README.md"
      cp "$work/THIRD-PARTY.md" "$stage/THIRD-PARTY.md"
      mkdir "$stage/BandanaTrail"
      mv "$app" "$stage/README.md" "$stage/THIRD-PARTY.md" "$stage/BandanaTrail/"
      "${pack[@]}" zip "$stage/BandanaTrail" "$out/BandanaTrail-$rid.zip"
      ;;
  esac
  rm -rf "$stage"
done
ls -la "$out"
