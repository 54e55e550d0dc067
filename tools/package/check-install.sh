#!/usr/bin/env bash
# Installs the .deb into an empty folder (dpkg -x, as dpkg would lay it out under /) and starts the program the way
# the menu does: the command of the installed entry's Exec line, found on a PATH of the installed bin alone, from /,
# with a fresh HOME and XDG folders and no QUILLBY_ variables, under Xvfb. It plays installed-road.txt and checks the
# road passes without an error line, the data went to the fresh XDG data folder, --version names the package's
# version, and the window shows the hedgehog icon; then the .tar.gz beside it, unpacked into a prefix, plays the road
# headless. Not part of dotnet test (the publish takes a minute): .ci/run runs it.
#   bash tools/package/check-install.sh              builds the package first when out/package has none
#   bash tools/package/check-install.sh FILE.deb     KEEP=1 keeps the folder (screenshots home.png and word.png)
set -euo pipefail
cd "$(dirname "$0")/../.."
here=$PWD/tools/package
app_id=io.github.quillby.Quillby

deb=${1:-}
if [ -z "$deb" ]; then
  deb=$(ls -t out/package/quillby_*_amd64.deb 2>/dev/null | head -1 || true)
  if [ -z "$deb" ]; then bash tools/package/build.sh; deb=$(ls -t out/package/quillby_*_amd64.deb | head -1); fi
fi
[ -f "$deb" ] || { echo "no package $deb"; exit 1; }
deb=$(readlink -f "$deb")
version=$(dpkg-deb -f "$deb" Version)

# shellcheck source=bench/common.sh
source bench/common.sh # $work, removed on exit with the display and program it started
[ "${KEEP:-0}" = 1 ] && trap 'echo "kept $work"; [ -n "$xvfb" ] && kill "$xvfb" 2>/dev/null || true' EXIT
fail() { echo "FAIL: $*"; exit 1; }

root=$work/root
dpkg -x "$deb" "$root"
for f in usr/bin/quillby usr/lib/quillby/Quillby usr/lib/quillby/assets/Resources usr/share/applications/$app_id.desktop \
         usr/share/metainfo/$app_id.metainfo.xml usr/share/doc/quillby/copyright usr/share/doc/quillby/THIRD-PARTY-NOTICES.txt; do
  [ -e "$root/$f" ] || fail "the package does not install /$f"
done
for size in 16 24 32 48 64 128 256 512; do
  [ -e "$root/usr/share/icons/hicolor/${size}x$size/apps/$app_id.png" ] || fail "no ${size}x$size icon"
done
[ -z "$(find "$root" \( -name '*.dbg' -o -name '*.pdb' \) -print -quit)" ] || fail "debug files are installed"

entry=$root/usr/share/applications/$app_id.desktop
icon_name=$(sed -n 's/^Icon=//p' "$entry" | head -1)
for size in 16 48 256; do
  [ -e "$root/usr/share/icons/hicolor/${size}x$size/apps/$icon_name.png" ] || fail "the entry's icon '$icon_name' is not installed at ${size}x$size"
done
exec_line=$(sed -n 's/^Exec=//p' "$entry" | head -1)
[ -n "$exec_line" ] || fail "the entry has no Exec line"
# The menu drops field codes (%f, %U, ...); the rest is the command and its arguments.
read -r -a command <<<"$(sed -E 's/%[a-zA-Z]//g' <<<"$exec_line")"
program=$(PATH=$root/usr/bin command -v "${command[0]}" || true)
[ -n "$program" ] || fail "the Exec command '${command[0]}' is not in the installed /usr/bin"
echo "menu entry runs: $exec_line ($program)"

home=$work/home
mkdir -p "$home" "$work/run"
cp "$here/installed-road.txt" "$work/run/road.txt"
clean_env=(env -i HOME="$home" XDG_DATA_HOME="$home/.local/share" XDG_CONFIG_HOME="$home/.config"
           XDG_CACHE_HOME="$home/.cache" PATH="$root/usr/bin:/usr/bin:/bin" LANG=C.UTF-8)

said=$(cd / && "${clean_env[@]}" "$program" --version)
[[ $said == *"$version"* ]] || fail "--version says '$said', the package is $version"

[ -n "${DISPLAY:-}" ] || start_display -screen 0 1280x800x24
echo "playing the road on $DISPLAY"
(cd "$work/run" && exec "${clean_env[@]}" DISPLAY="$DISPLAY" "$program" "${command[@]:1}" --script road.txt) >"$work/out.log" 2>&1 &
pid=$!
# The window's icon, read while the road plays: the installed hedgehog at 256, not the 64 drawn fallback.
icon=
for _ in $(seq 300); do
  id=$(xwininfo -name Quillby -int 2>/dev/null | awk '/Window id:/ { print $4 }' || true)
  if [ -n "$id" ]; then icon=$(xprop -id "$id" -notype -len 8 _NET_WM_ICON 2>/dev/null | grep -o 'Icon ([0-9]* x [0-9]*)' | head -1 || true); fi
  [ -n "$icon" ] && break
  kill -0 "$pid" 2>/dev/null || break
  sleep 0.1
done
status=0
for _ in $(seq 1800); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid"; fail "the road did not end within 3 minutes"; fi
wait "$pid" || status=$?
pid=
if [ $status -ne 0 ] || ! grep -q "script road.txt passed" "$work/out.log"; then
  tail -30 "$work/out.log"
  fail "the installed program's road failed (exit $status)"
fi
# A shipped file left out of the package shows as a placeholder and an error line, never as a failed road.
if grep -q '^error: ' "$work/out.log"; then
  grep '^error: ' "$work/out.log" | sort | uniq -c | head -10
  fail "the installed program logged errors on its road"
fi
data=$home/.local/share
log=$(find "$data" -name '*.log' -type f | head -1)
[ -n "$log" ] || fail "nothing was written under the fresh XDG_DATA_HOME"
grep -q "Quillby $version" "$log" || fail "the log $log does not name version $version"
[ "$icon" = "Icon (256 x 256)" ] || fail "the window's icon is '${icon:-none}', not the 256 x 256 hedgehog"
for shot in home.png word.png; do [ -s "$work/run/$shot" ] || fail "no screenshot $shot"; done

# The archive: unpacked into a prefix as the README says, its program plays the same road headless.
tarball=${deb%/*}/quillby-$version-linux-x64.tar.gz
if [ -f "$tarball" ]; then
  prefix=$work/prefix
  mkdir -p "$prefix" "$work/tar-home" "$work/tar-run"
  tar -xzf "$tarball" -C "$prefix" --strip-components=1
  for f in bin/quillby share/applications/$app_id.desktop share/metainfo/$app_id.metainfo.xml \
           share/icons/hicolor/512x512/apps/$app_id.png share/doc/quillby/THIRD-PARTY-NOTICES.txt; do
    [ -e "$prefix/$f" ] || fail "the archive does not hold $f"
  done
  cp "$here/installed-road.txt" "$work/tar-run/road.txt"
  (cd "$work/tar-run" && env -i HOME="$work/tar-home" PATH="$prefix/bin:/usr/bin:/bin" quillby --headless --script road.txt) \
    >"$work/tar.log" 2>&1 || { tail -20 "$work/tar.log"; fail "the archive's program failed its road"; }
  ! grep -q '^error: ' "$work/tar.log" || { grep '^error: ' "$work/tar.log" | head -5; fail "the archive's program logged errors"; }
  echo "the archive's program plays its road too"
else
  echo "no $tarball beside the package: the archive is not checked"
fi
[ "${KEEP:-0}" = 1 ] && echo "screenshots in $work/run"
echo "PASS: the installed Quillby $version plays its road from the menu's command; data in ${log#"$home"/}"
