#!/usr/bin/env bash
# Builds the two Debian packages from the published programs:
#   brinzo        the game: /usr/lib/brinzo, /usr/bin/brinzo, its menu entry and icon, its licences
#   brinzo-board  the leaderboard service: /usr/lib/brinzo-board and a systemd unit that runs it as its own system
#                 user, with its data in /var/lib/brinzo-board and its settings in /etc/brinzo-board/board.env
#
#   tools/package-deb.sh [-o OUT_DIR] [--game PUBLISHED_GAME] [--board PUBLISHED_BOARD] [--version VERSION]
#
# Without --game or --board the script publishes that program first (linux-x64; on an arm64 machine, linux-arm64).
# The packages land in OUT_DIR (default: out/deb). Install with `apt-get install ./out/deb/brinzo_*.deb`.
set -euo pipefail

root=$(cd "$(dirname "$0")/.." && pwd)
out=$root/out/deb
game=""
board=""
version=""
while [ $# -gt 0 ]; do
  case "$1" in
    -o) out=$2; shift 2 ;;
    --game) game=$2; shift 2 ;;
    --board) board=$2; shift 2 ;;
    --version) version=$2; shift 2 ;;
    -h|--help) sed -n '2,11p' "$0"; exit 0 ;;
    *) echo "package-deb.sh: unknown option $1 (--help lists them)" >&2; exit 2 ;;
  esac
done

case "$(dpkg --print-architecture)" in
  amd64) arch=amd64 rid=linux-x64 ;;
  arm64) arch=arm64 rid=linux-arm64 ;;
  *) echo "package-deb.sh: no published program for $(dpkg --print-architecture)" >&2; exit 1 ;;
esac
# The version grows with every commit, so a newer build always upgrades an older one.
if [ -z "$version" ]; then
  version=0.$(git -C "$root" rev-list --count HEAD 2>/dev/null || echo 0)
fi
case "$version" in [0-9]*) ;; *) echo "package-deb.sh: a version starts with a digit" >&2; exit 2 ;; esac

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"

if [ -z "$game" ]; then
  game=$work/published-game
  echo "publishing the game ..."
  dotnet publish "$root/src/Brinzo.Desktop" -c Release -r "$rid" -o "$game" >/dev/null
fi
if [ -z "$board" ]; then
  board=$work/published-board
  echo "publishing the board service ..."
  dotnet publish "$root/src/Brinzo.Services" -c Release -r "$rid" --self-contained -o "$board" >/dev/null
fi
[ -x "$game/Brinzo.Desktop" ] && [ -f "$game/assets/sprites/icon.png" ] \
  || { echo "package-deb.sh: $game does not hold a published game" >&2; exit 1; }
[ -x "$board/Brinzo.Services" ] || { echo "package-deb.sh: $board does not hold a published board service" >&2; exit 1; }

# Who answers for the packages: set BRINZO_DEB_MAINTAINER to a real address when publishing them.
maintainer=${BRINZO_DEB_MAINTAINER:-"Brinzo developers <developers@brinzo.example.org>"}

# Files as a package wants them: owned by root, directories 755, files 644, programs 755.
normalise() {
  find "$1" -type d -exec chmod 755 {} +
  find "$1" -type f -exec chmod 644 {} +
}

changelog() { # package folder, package name
  local doc=$1/usr/share/doc/$2
  mkdir -p "$doc"
  # A native package (the source is its own upstream): changelog.gz.
  printf '%s (%s) unstable; urgency=medium\n\n  * Built from the Brinzo source tree.\n\n -- %s  %s\n' \
    "$2" "$version" "$maintainer" "$(date -R -u -d @"${SOURCE_DATE_EPOCH:-$(date +%s)}")" | gzip -9n > "$doc/changelog.gz"
}

# Native libraries without their symbols, as Debian ships them.
strip_natives() {
  find "$1" -name '*.so' -type f -exec strip --strip-unneeded {} +
}

# What lintian would say of the bundled .NET runtime that is upstream's doing, not the package's.
overrides() { # package folder, package name, lines
  mkdir -p "$1/usr/share/lintian/overrides"
  printf '%s\n' "${@:3}" > "$1/usr/share/lintian/overrides/$2"
}

# --- brinzo: the game ---
pkg=$work/brinzo
mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib/brinzo" "$pkg/usr/bin" "$pkg/usr/share/applications" \
  "$pkg/usr/share/icons/hicolor/256x256/apps" "$pkg/usr/share/doc/brinzo"
cp -R "$game"/. "$pkg/usr/lib/brinzo/"
# The native program's debug symbols lie beside it when published; a player's package goes without them.
rm -f "$pkg"/usr/lib/brinzo/*.dbg
rm -f "$pkg"/usr/lib/brinzo/*.pdb "$pkg"/usr/lib/brinzo/*.dbg
cp "$game/assets/sprites/icon.png" "$pkg/usr/share/icons/hicolor/256x256/apps/brinzo.png"
cat > "$pkg/usr/share/applications/brinzo.desktop" <<EOF
[Desktop Entry]
Type=Application
Name=Brinzo
GenericName=Basketball game
Comment=Arcade basketball: tap to launch the ball, tap again to shoot
Exec=brinzo
TryExec=brinzo
Icon=brinzo
Terminal=false
Categories=Game;ArcadeGame;SportsGame;
Keywords=basketball;arcade;
StartupWMClass=Brinzo
EOF
cat > "$pkg/usr/share/doc/brinzo/copyright" <<'EOF'
Brinzo, an arcade basketball game, and the libraries and assets it ships with.

Brinzo's own code, its sprites (made by tools/SpriteGen) and its sounds (made by tools/SoundGen):
  Copyright the Brinzo developers.
Sounds: CC0 1.0 Universal (see /usr/lib/brinzo/assets/sounds/LICENSE.txt).
Fonts: Comfortaa, SIL Open Font License 1.1 (/usr/lib/brinzo/assets/fonts/OFL.txt);
  DejaVu Sans, the Bitstream Vera licence (/usr/lib/brinzo/assets/fonts/DejaVu-LICENSE.txt).
The name filter's word list: CC0 1.0 Universal.
.NET runtime and libraries: MIT, Copyright .NET Foundation and Contributors.
raylib and Raylib-cs: zlib licence.
HarfBuzz and HarfBuzzSharp: MIT ("Old MIT" for HarfBuzz itself).
Aether.Physics2D: Microsoft Public License (Ms-PL).
SQLite: public domain; SQLitePCLRaw: Apache-2.0.
Npgsql: the PostgreSQL licence.

The full texts of the MIT, zlib, Ms-PL and PostgreSQL licences are in the packages' own sources; Apache-2.0 and
CC0-1.0 are in /usr/share/common-licenses.
EOF
ln -s ../lib/brinzo/Brinzo.Desktop "$pkg/usr/bin/brinzo"
# Debian keeps games' commands in /usr/games too.
mkdir -p "$pkg/usr/games"
ln -s ../lib/brinzo/Brinzo.Desktop "$pkg/usr/games/brinzo"
strip_natives "$pkg/usr/lib/brinzo"
overrides "$pkg" brinzo \
  "# The .NET runtime inside the single-file program compiles zlib in (System.IO.Compression.Native)." \
  "brinzo: embedded-library zlib [usr/lib/brinzo/Brinzo.Desktop]"
changelog "$pkg" brinzo
normalise "$pkg"
chmod 755 "$pkg/usr/lib/brinzo/Brinzo.Desktop"
size=$(du -sk "$pkg/usr" | cut -f1)
cat > "$pkg/DEBIAN/control" <<EOF
Package: brinzo
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $size
Depends: libc6, libstdc++6, libgcc-s1, zlib1g, libssl3 | libssl1.1, libicu72 | libicu-dev | libicu74 | libicu76, libgl1, libegl1, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1, libasound2 | libasound2t64, fontconfig
Recommends: fonts-noto-cjk, xdg-utils
Section: games
Priority: optional
Homepage: https://play.google.com/store/apps/details?id=com.brinzo.game
Description: arcade basketball shooting game
 Tap once to bring a ball into play, tap again to shoot it at the hoop. Each
 stage asks for baskets before the time bar runs out; a new best score goes to
 a leaderboard under the name chosen at the first start.
EOF
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$out/brinzo_${version}_${arch}.deb" >/dev/null

# --- brinzo-board: the service ---
pkg=$work/brinzo-board
mkdir -p "$pkg/DEBIAN" "$pkg/usr/lib/brinzo-board" "$pkg/lib/systemd/system" "$pkg/etc/brinzo-board" \
  "$pkg/usr/share/doc/brinzo-board"
cp -R "$board"/. "$pkg/usr/lib/brinzo-board/"
rm -f "$pkg"/usr/lib/brinzo-board/*.pdb "$pkg"/usr/lib/brinzo-board/*.dbg
cat > "$pkg/lib/systemd/system/brinzo-board.service" <<'EOF'
[Unit]
Description=Brinzo leaderboard and remote settings service
Documentation=file:/usr/share/doc/brinzo-board/README
After=network-online.target
Wants=network-online.target

[Service]
Type=exec
User=brinzo-board
Group=brinzo-board
# The board's database and the remote settings' players live here; settings (the boards' codes among them) in
# /etc/brinzo-board/board.env, which only root and the service can read.
StateDirectory=brinzo-board
WorkingDirectory=/var/lib/brinzo-board
Environment=Database=/var/lib/brinzo-board/leaderboard.db
Environment=RemotePlayersDatabase=/var/lib/brinzo-board/remote-players.db
Environment=HOME=/var/lib/brinzo-board
Environment=DOTNET_CLI_TELEMETRY_OPTOUT=1
Environment=Urls=http://127.0.0.1:5080
EnvironmentFile=/etc/brinzo-board/board.env
ExecStart=/usr/lib/brinzo-board/Brinzo.Services --urls ${Urls}
Restart=on-failure
RestartSec=2s
NoNewPrivileges=yes
ProtectSystem=strict
ProtectHome=yes
PrivateTmp=yes
PrivateDevices=yes
ProtectKernelTunables=yes
ProtectKernelModules=yes
ProtectControlGroups=yes
RestrictSUIDSGID=yes
LimitNOFILE=65536

[Install]
WantedBy=multi-user.target
EOF
cat > "$pkg/etc/brinzo-board/board.env" <<'EOF'
# Settings of the Brinzo board service, one NAME=value a line (the README's "A shared leaderboard" lists them).
# The first install writes a board's codes below; keep this file readable only by root and the service, since the
# write code lets anyone post scores. After a change: systemctl restart brinzo-board
#
# Where it listens (put nginx in front for the world: /usr/share/doc/brinzo-board/nginx.conf):
#Urls=http://127.0.0.1:5080
#
# Several instances on one PostgreSQL database instead of the SQLite file:
#Storage=Postgres
#ConnectionStrings__Postgres=Host=db.example;Database=brinzo;Username=brinzo;Password=...
#ForwardedHeaders__KnownProxies__0=127.0.0.1
EOF
cp "$root/deploy/nginx/brinzo.conf" "$pkg/usr/share/doc/brinzo-board/nginx.conf"
cat > "$pkg/usr/share/doc/brinzo-board/README" <<'EOF'
brinzo-board: the Brinzo leaderboard and remote settings service.

systemctl status brinzo-board        is it running
journalctl -u brinzo-board           its log
/etc/brinzo-board/board.env          its settings (the board's codes are written there at the first install)
/var/lib/brinzo-board                its database
/usr/lib/brinzo-board/Brinzo.Services board list --top 10    the board from the command line (same settings)

The games point at it with "LeaderboardUrl": "http://HOST:5080/lb/" and the board's codes in brinzo.json.
EOF
cat > "$pkg/usr/share/doc/brinzo-board/copyright" <<'EOF'
brinzo-board, the Brinzo leaderboard service, and the libraries it ships with.

Brinzo's own code: Copyright the Brinzo developers.
.NET and ASP.NET Core runtime and libraries: MIT, Copyright .NET Foundation and Contributors.
SQLite: public domain; SQLitePCLRaw: Apache-2.0 (/usr/share/common-licenses/Apache-2.0).
Npgsql: the PostgreSQL licence.
EOF
cat > "$pkg/DEBIAN/conffiles" <<'EOF'
/etc/brinzo-board/board.env
EOF
cat > "$pkg/DEBIAN/postinst" <<'EOF'
#!/bin/sh
set -e
if [ "$1" = configure ]; then
  if ! getent passwd brinzo-board >/dev/null; then
    adduser --system --group --home /var/lib/brinzo-board --no-create-home --quiet brinzo-board
  fi
  env=/etc/brinzo-board/board.env
  chown root:brinzo-board "$env"
  chmod 640 "$env"
  # A first install gets a board of its own: a read code (24 hex digits) and a write code (44 base64url letters).
  if ! grep -q '^Boards__0__PublicCode=' "$env"; then
    public=$(od -An -N12 -tx1 /dev/urandom | tr -d ' \n')
    private=$(head -c 33 /dev/urandom | base64 | tr '+/' '-_' | tr -d '\n=')
    printf '\n# The board made at the first install.\nBoards__0__PublicCode=%s\nBoards__0__PrivateCode=%s\n' "$public" "$private" >> "$env"
  fi
  if [ -d /run/systemd/system ]; then
    systemctl daemon-reload >/dev/null || true
    systemctl enable brinzo-board.service >/dev/null || true
    systemctl restart brinzo-board.service >/dev/null || true
  fi
fi
exit 0
EOF
cat > "$pkg/DEBIAN/prerm" <<'EOF'
#!/bin/sh
set -e
if [ -d /run/systemd/system ] && [ "$1" = remove ]; then
  systemctl stop brinzo-board.service >/dev/null || true
fi
exit 0
EOF
cat > "$pkg/DEBIAN/postrm" <<'EOF'
#!/bin/sh
set -e
if [ -d /run/systemd/system ]; then
  systemctl daemon-reload >/dev/null || true
fi
# The board's data and settings go only when asked: apt-get purge brinzo-board.
if [ "$1" = purge ]; then
  rm -rf /var/lib/brinzo-board
  if getent passwd brinzo-board >/dev/null && command -v deluser >/dev/null; then deluser --quiet --system brinzo-board || true; fi
fi
exit 0
EOF
strip_natives "$pkg/usr/lib/brinzo-board"
overrides "$pkg" brinzo-board \
  "# The self-contained .NET runtime compiles zlib into its compression library." \
  "brinzo-board: embedded-library zlib [usr/lib/brinzo-board/libSystem.IO.Compression.Native.so]"
changelog "$pkg" brinzo-board
normalise "$pkg"
chmod 755 "$pkg/usr/lib/brinzo-board/Brinzo.Services" "$pkg"/DEBIAN/postinst "$pkg"/DEBIAN/prerm "$pkg"/DEBIAN/postrm
# Native libraries of the self-contained runtime stay executable, as the runtime loads them.
find "$pkg/usr/lib/brinzo-board" -name '*.so' -exec chmod 644 {} +
size=$(du -sk "$pkg/usr" | cut -f1)
cat > "$pkg/DEBIAN/control" <<EOF
Package: brinzo-board
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $size
Depends: libc6, libstdc++6, libgcc-s1, zlib1g, libssl3 | libssl1.1, libicu72 | libicu-dev | libicu74 | libicu76, adduser
Section: games
Priority: optional
Description: leaderboard service of the Brinzo game
 The board the Brinzo game sends its best scores to, with a web page of the
 board and the remote settings the game fetches, run by systemd as its own
 system user. One machine keeps the board in SQLite; several instances share
 one PostgreSQL database.
EOF
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$out/brinzo-board_${version}_${arch}.deb" >/dev/null

echo "$out/brinzo_${version}_${arch}.deb"
echo "$out/brinzo-board_${version}_${arch}.deb"
