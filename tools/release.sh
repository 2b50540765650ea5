#!/usr/bin/env bash
# Builds a release of Trovenna that starts on a machine without .NET: a self-contained, ReadyToRun
# publish of the desktop program with its menu entry, icons, AppStream metainfo, screenshots and the
# install script, packed as dist/trovenna-VERSION-RID.tar.gz (Linux) or .zip (Windows).
#   tools/release.sh [linux-x64|linux-arm64|win-x64 ...]   (default: linux-x64)
# Screenshots are taken with the published Linux program when Xvfb is there.
set -euo pipefail
cd "$(dirname "$0")/.."
rids=("$@"); [ ${#rids[@]} -gt 0 ] || rids=(linux-x64)
version="$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)"
id=com.quillamore.Trovenna
dist="$PWD/dist"
mkdir -p "$dist"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# The icons come from the game's own drawing code.
dotnet build src/Trovenna.Desktop -c Release --nologo -v quiet
dotnet run --project src/Trovenna.Desktop -c Release --no-build -- --write-icons "$work/icons" >/dev/null

for rid in "${rids[@]}"; do
  name="trovenna-$version-$rid"
  out="$work/$name"
  echo "== $name"
  # Not trimmed: the save and the descriptors are read with System.Text.Json's reflection.
  dotnet publish src/Trovenna.Desktop -c Release -r "$rid" --self-contained true \
    -p:PublishReadyToRun=true -p:TrovennaReadyToRun=false -p:DebugType=none \
    -o "$out/bin" --nologo -v quiet
  mkdir -p "$out/share/applications" "$out/share/metainfo"
  cp packaging/$id.desktop "$out/share/applications/"
  cp packaging/$id.metainfo.xml "$out/share/metainfo/"
  for s in 48 64 128 256; do
    mkdir -p "$out/share/icons/hicolor/${s}x${s}/apps"
    cp "$work/icons/${s}x${s}/apps/trovenna.png" "$out/share/icons/hicolor/${s}x${s}/apps/$id.png"
  done
  if [[ "$rid" == linux-x64 ]]; then
    cp packaging/install.sh "$out/"
    if command -v xvfb-run >/dev/null 2>&1; then
      mkdir -p "$out/screenshots"
      shot() {
        local file="$1"; shift
        local data; data="$(mktemp -d)"
        printf '%s' '{"format":1,"entries":{"CompanyCreated":{"type":"int","value":1},"CityModeTutorialCompleted":{"type":"int","value":1},"TutorialCompleted":{"type":"int","value":1},"CompanyName":{"type":"string","value":"Sunrise Lines"}}}' > "$data/prefs.json"
        xvfb-run -a -s "-screen 0 1280x720x24" "$out/bin/Trovenna" --data-dir "$data" --frames 400 --screenshot "$out/screenshots/$file" "$@" >/dev/null 2>&1 || echo "screenshot $file failed" >&2
        rm -rf "$data"
      }
      shot menu.png --scene Menu
      shot city.png --scene CityGamePlay --time 11:00
      shot long-route.png --scene LongRoute --time 11:00 --distance 1450
    fi
  elif [[ "$rid" == linux-* ]]; then
    cp packaging/install.sh "$out/"
  fi
  if [[ "$rid" == win-* ]]; then
    (cd "$work" && rm -f "$dist/$name.zip" && zip -qr "$dist/$name.zip" "$name")
    echo "$dist/$name.zip"
  else
    tar -C "$work" -czf "$dist/$name.tar.gz" "$name"
    echo "$dist/$name.tar.gz"
  fi
done
