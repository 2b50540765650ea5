#!/usr/bin/env bash
# Installs Trovenna from this release folder so the desktop's application menu shows it.
#   ./install.sh --user        into ~/.local (no root needed)
#   ./install.sh               into /usr/local (as root)
#   ./install.sh --uninstall [--user]   removes what an install put there
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
id=com.quillamore.Trovenna
user=0 uninstall=0
for a in "$@"; do
  case "$a" in
    --user) user=1 ;;
    --uninstall) uninstall=1 ;;
    -h|--help) sed -n '2,6p' "$0"; exit 0 ;;
    *) echo "install.sh: unknown option $a" >&2; exit 2 ;;
  esac
done
if [ "$user" = 1 ]; then
  data="${XDG_DATA_HOME:-$HOME/.local/share}"
  bindir="$HOME/.local/bin"
else
  data=/usr/local/share
  bindir=/usr/local/bin
fi
app="$data/trovenna"
sizes="48 64 128 256"

refresh() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" 2>/dev/null || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
}

if [ "$uninstall" = 1 ]; then
  rm -rf -- "$app"
  rm -f -- "$bindir/trovenna" "$data/applications/$id.desktop" "$data/metainfo/$id.metainfo.xml"
  for s in $sizes; do rm -f -- "$data/icons/hicolor/${s}x${s}/apps/$id.png"; done
  refresh
  echo "Trovenna removed from $data (your save in ~/.local/share/Trovenna is kept)."
  exit 0
fi

[ -x "$here/bin/Trovenna" ] || { echo "install.sh: $here/bin/Trovenna is missing; run this from an unpacked release" >&2; exit 1; }
mkdir -p "$app" "$bindir" "$data/applications" "$data/metainfo"
rm -rf -- "$app/bin"
cp -R "$here/bin" "$app/bin"
ln -sfn "$app/bin/Trovenna" "$bindir/trovenna"
# The menu entry names the program by its full path: ~/.local/bin is not on every desktop's PATH.
sed "s|^Exec=.*|Exec=$app/bin/Trovenna|" "$here/share/applications/$id.desktop" > "$data/applications/$id.desktop"
cp "$here/share/metainfo/$id.metainfo.xml" "$data/metainfo/"
for s in $sizes; do
  mkdir -p "$data/icons/hicolor/${s}x${s}/apps"
  cp "$here/share/icons/hicolor/${s}x${s}/apps/$id.png" "$data/icons/hicolor/${s}x${s}/apps/"
done
refresh
echo "Trovenna installed: $data/applications/$id.desktop starts $app/bin/Trovenna"
