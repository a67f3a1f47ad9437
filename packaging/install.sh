#!/bin/sh
# Makes the unpacked game one of the desktop's programs, for this user only: `meldhall` on the PATH
# (~/.local/bin), its icon, and an entry in the applications menu. `install.sh --remove` takes them away;
# the game's own folder is left where it is.
set -eu
here=$(dirname "$(readlink -f "$0")")
data=${XDG_DATA_HOME:-$HOME/.local/share}
bin=$HOME/.local/bin
if [ "${1:-}" = "--remove" ]; then
  rm -f "$bin/meldhall" "$data/applications/meldhall.desktop" "$data/icons/hicolor/scalable/apps/meldhall.svg"
  echo "Meldhall's launcher, icon and menu entry removed ($here is left as it is)."
  exit 0
fi
mkdir -p "$bin" "$data/applications" "$data/icons/hicolor/scalable/apps"
ln -sf "$here/meldhall" "$bin/meldhall"
cp "$here/meldhall.svg" "$data/icons/hicolor/scalable/apps/meldhall.svg"
sed "s|^Exec=.*|Exec=\"$here/meldhall\" %U|" "$here/meldhall.desktop" > "$data/applications/meldhall.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Installed: run 'meldhall' (from $bin) or pick Meldhall in the applications menu."
case ":$PATH:" in *":$bin:"*) ;; *) echo "Note: $bin is not on your PATH; add it, or run $here/meldhall." ;; esac
