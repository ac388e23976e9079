#!/usr/bin/env bash
# Installs a published Brinzo for the current user, in the XDG folders: the program in ~/.local/lib/brinzo,
# a `brinzo` command in ~/.local/bin, a menu entry and its icon under $XDG_DATA_HOME (~/.local/share).
#
#   tools/install-linux.sh [PUBLISHED_FOLDER]   install (publishes first when no folder is given)
#   tools/install-linux.sh --uninstall          remove what the install put in place
#
# The player's saved values, settings, log and leaderboard are not touched by either: they live in the folders
# the README names (~/.config/brinzo, ~/.local/state/brinzo, ~/.local/share/brinzo).
set -euo pipefail

data_home=${XDG_DATA_HOME:-$HOME/.local/share}
program_dir=$HOME/.local/lib/brinzo
bin_link=$HOME/.local/bin/brinzo
desktop_file=$data_home/applications/brinzo.desktop
icon_file=$data_home/icons/hicolor/256x256/apps/brinzo.png

refresh_menus() {
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data_home/applications" || true
  command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data_home/icons/hicolor" || true
}

if [ "${1:-}" = "--uninstall" ]; then
  rm -rf "$program_dir"
  # The command is removed only when it is ours.
  if [ -L "$bin_link" ] && [ "$(readlink "$bin_link")" = "$program_dir/Brinzo.Desktop" ]; then rm -f "$bin_link"; fi
  rm -f "$desktop_file" "$icon_file"
  refresh_menus
  echo "Brinzo removed; your saved games and settings are kept in ~/.config/brinzo, ~/.local/state/brinzo and $data_home/brinzo."
  exit 0
fi

case "${1:-}" in -h|--help) sed -n '2,9p' "$0"; exit 0 ;; esac

if [ $# -ge 1 ]; then
  published=$1
else
  root=$(cd "$(dirname "$0")/.." && pwd)
  published=$root/src/Brinzo.Desktop/bin/Release/net10.0/linux-x64/publish
  echo "publishing Brinzo to $published ..."
  dotnet publish "$root/src/Brinzo.Desktop" -c Release -r linux-x64 -o "$published" >/dev/null
fi
if [ ! -x "$published/Brinzo.Desktop" ] || [ ! -f "$published/assets/sprites/icon.png" ]; then
  echo "install-linux.sh: $published does not hold a published Brinzo (Brinzo.Desktop and assets/)" >&2
  exit 1
fi

# A fresh copy of the program: files of an older version must not linger beside the new one.
staging=$program_dir.new
rm -rf "$staging"
mkdir -p "$(dirname "$program_dir")"
cp -R "$published" "$staging"
# The native program's debug symbols, published beside it, are not the player's.
rm -f "$staging"/*.dbg
rm -rf "$program_dir"
mv "$staging" "$program_dir"

mkdir -p "$(dirname "$bin_link")" "$(dirname "$desktop_file")" "$(dirname "$icon_file")"
ln -sfn "$program_dir/Brinzo.Desktop" "$bin_link"
cp "$program_dir/assets/sprites/icon.png" "$icon_file"

# Exec and TryExec hold the full path, so the entry works whether or not ~/.local/bin is on the PATH.
cat > "$desktop_file" <<EOF
[Desktop Entry]
Type=Application
Name=Brinzo
GenericName=Basketball game
Comment=Arcade basketball: tap to launch the ball, tap again to shoot
Exec="$program_dir/Brinzo.Desktop"
TryExec=$program_dir/Brinzo.Desktop
Icon=brinzo
Terminal=false
Categories=Game;ArcadeGame;SportsGame;
Keywords=basketball;arcade;
StartupWMClass=Brinzo
EOF
chmod 644 "$desktop_file"
refresh_menus
bin_dir=$(dirname "$bin_link")
case ":${PATH:-}:" in
  *":$bin_dir:"* | *":$bin_dir/:"*)
    echo "Brinzo installed in $program_dir; start it from the menu or with 'brinzo'." ;;
  *)
    # The command is in place, but a shell does not find it by its name alone.
    echo "Brinzo installed in $program_dir; start it from the menu or with '$bin_link'."
    echo "'brinzo' alone works once $bin_dir is on your PATH: many systems add it at the next login, now that"
    echo "the folder exists; elsewhere run"
    echo "  echo 'export PATH=\"\$HOME/.local/bin:\$PATH\"' >> ~/.profile"
    echo "and log in again." ;;
esac
