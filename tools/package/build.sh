#!/usr/bin/env bash
# Builds Quillby's Linux packages: the game compiled ahead of time for linux-x64, without its debug files, with the
# third-party notices, the menu entry, the AppStream metainfo and the hedgehog icon in every menu size, as
#   out/package/quillby-VERSION-linux-x64.tar.gz   an install folder (bin, lib/quillby, share/...) to unpack into a prefix
#   out/package/quillby_VERSION_amd64.deb          the same under /usr, with its libraries declared
# then validates the entry and the metainfo (and runs lintian on the .deb when it is installed).
#   bash tools/package/build.sh              bash tools/package/build.sh --no-publish   (reuse the last publish)
# Needs the .NET SDK, clang and zlib1g-dev (the ahead-of-time compiler), dpkg-deb, desktop-file-utils and appstream;
# installs the Debian ones with apt-get when missing. MAINTAINER sets the .deb's Maintainer field.
set -euo pipefail
cd "$(dirname "$0")/../.."

app_id=io.github.quillby.Quillby
rid=linux-x64
arch=amd64
here=tools/package
out=out/package
publish=$out/publish
maintainer=${MAINTAINER:-The Quillby developers <quillby@users.noreply.github.com>}

do_publish=1
case "${1:-}" in
  --no-publish) do_publish=0 ;;
  "") ;;
  *) echo "usage: tools/package/build.sh [--no-publish]"; exit 2 ;;
esac

need=()
command -v clang >/dev/null || need+=(clang)
[ -e /usr/include/zlib.h ] || need+=(zlib1g-dev)
command -v dpkg-deb >/dev/null || need+=(dpkg)
command -v desktop-file-validate >/dev/null || need+=(desktop-file-utils)
command -v appstreamcli >/dev/null || need+=(appstream)
command -v strip >/dev/null || need+=(binutils)
if [ ${#need[@]} -gt 0 ]; then
  sudo=; [ "$(id -u)" -eq 0 ] || sudo=sudo
  echo "installing ${need[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

version=$(dotnet msbuild src/Game/Game.csproj -nologo -getProperty:Version)
[[ $version =~ ^[0-9]+(\.[0-9]+)*([~+.-][0-9A-Za-z.+~-]+)?$ ]] || { echo "the project's Version '$version' is not a package version"; exit 1; }
# The release date is the commit's, so the same commit packs the same metainfo.
date=$(git log -1 --format=%cs 2>/dev/null || date -u +%F)
echo "Quillby $version for $rid"

if [ $do_publish = 1 ]; then
  rm -rf "$publish"
  echo "publishing ahead of time (a few minutes)..."
  log=$out/publish.log
  mkdir -p "$out"
  if ! dotnet publish src/Game/Game.csproj -c Release -r $rid -p:PublishAot=true -p:StripSymbols=true -o "$publish" -nologo >"$log" 2>&1; then
    grep -E 'error|warning' "$log" | sort -u | head -30
    echo "the publish failed (whole log: $log)"
    exit 1
  fi
  # Trimming and AOT warnings mean code that may break only in this build: none is accepted.
  if grep -E ': warning [A-Z]+[0-9]+' "$log" | sort -u | grep .; then
    echo "the ahead-of-time publish warns (above); fix them before packaging"
    exit 1
  fi
  # The packages this publish shipped, kept with it: a later restore without the runtime identifier overwrites obj/.
  cp src/Game/obj/project.assets.json "$out/publish.assets.json"
fi
[ -x "$publish/Quillby" ] && [ -f "$out/publish.assets.json" ] || { echo "no published program in $publish (run without --no-publish)"; exit 1; }

# --- the install folder, laid out as under a prefix -------------------------------------------------------------
name=quillby-$version-$rid
stage=$out/stage/$name
rm -rf "$out/stage"
lib=$stage/lib/quillby
mkdir -p "$lib" "$stage/bin" "$stage/share/applications" "$stage/share/metainfo" "$stage/share/doc/quillby"
cp -a "$publish/Quillby" "$publish/libraylib.so" "$lib/"
cp -a "$publish/assets" "$lib/"
# The debug files stay behind (the program's symbols in Quillby.dbg, the libraries' .pdb); the shipped binaries lose
# their symbol tables too.
find "$lib" \( -name '*.dbg' -o -name '*.pdb' \) -delete
strip --strip-unneeded "$lib/Quillby" "$lib/libraylib.so"
chmod 0755 "$lib/Quillby"; chmod 0644 "$lib/libraylib.so"
find "$lib/assets" -type d -exec chmod 0755 {} + ; find "$lib/assets" -type f -exec chmod 0644 {} +
# The program finds its assets beside itself (the link is resolved), so the link is all bin needs.
ln -s ../lib/quillby/Quillby "$stage/bin/quillby"

dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
python3 $here/notices.py "$out/publish.assets.json" $rid "$dotnet_root" src/Game/assets "$lib/THIRD-PARTY-NOTICES.txt"
cp "$lib/THIRD-PARTY-NOTICES.txt" "$stage/share/doc/quillby/"

install -m 0644 $here/$app_id.desktop "$stage/share/applications/$app_id.desktop"
sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$date/" $here/$app_id.metainfo.xml.in >"$stage/share/metainfo/$app_id.metainfo.xml"
chmod 0644 "$stage/share/metainfo/$app_id.metainfo.xml"
mkdir -p "$stage/share/man/man1"
python3 $here/manpage.py "$lib/Quillby" "$version" "$date" "$out/quillby.1"
gzip -9n <"$out/quillby.1" >"$stage/share/man/man1/quillby.1.gz"
chmod 0644 "$stage/share/man/man1/quillby.1.gz"
for size in 16 24 32 48 64 128 256 512; do
  dir=$stage/share/icons/hicolor/${size}x$size/apps
  mkdir -p "$dir"
  install -m 0644 $here/icons/quillby-$size.png "$dir/$app_id.png"
done

echo "validating the menu entry and the metainfo"
desktop-file-validate "$stage/share/applications/$app_id.desktop"
appstreamcli validate --no-net --pedantic "$stage/share/metainfo/$app_id.metainfo.xml" || {
  # Pedantic notes are printed for the record; only errors and warnings fail.
  appstreamcli validate --no-net "$stage/share/metainfo/$app_id.metainfo.xml"
}

# Reproducible archives: sorted names, root's ownership, the commit's time.
mtime=$(git log -1 --format=%cI 2>/dev/null || date -u +%FT%TZ)
find "$stage" -exec touch -h -d "$mtime" {} +
tarball=$out/$name.tar.gz
tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="$mtime" -C "$out/stage" -cf - "$name" | gzip -9n >"$tarball"
echo "wrote $tarball"

# --- the Debian package ------------------------------------------------------------------------------------------
deb_root=$out/deb/quillby
rm -rf "$out/deb"
mkdir -p "$deb_root/DEBIAN" "$deb_root/usr"
cp -a "$stage/bin" "$stage/lib" "$stage/share" "$deb_root/usr/"
doc=$deb_root/usr/share/doc/quillby
{
  echo "Quillby $version"
  echo
  echo "Copyright (C) ${date%%-*} the Quillby developers. All rights reserved."
  echo
  echo "Quillby ships software and content of others, each under its own licence: the whole list with every licence's"
  echo "text is /usr/share/doc/quillby/THIRD-PARTY-NOTICES.txt."
} >"$doc/copyright"
printf 'quillby (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' \
  "$version" "$version" "$maintainer" "$(date -u -R -d "$mtime")" | gzip -9n >"$doc/changelog.gz"
chmod 0644 "$doc/copyright" "$doc/changelog.gz"
# One copy of the notices: the program's folder points at the one in the documentation.
ln -sf ../../share/doc/quillby/THIRD-PARTY-NOTICES.txt "$deb_root/usr/lib/quillby/THIRD-PARTY-NOTICES.txt"

# Libraries the program and raylib open at run time (found with ldd and LD_DEBUG=files, packages with dpkg -S):
# the C library at the newest symbol version the binaries use, OpenGL and X11 for the window, ALSA for sound, OpenSSL
# for https. Mesa's drivers and PulseAudio are recommended: another GL driver or plain ALSA serves too.
glibc=$(objdump -T "$lib/Quillby" "$lib/libraylib.so" | grep -o 'GLIBC_[0-9.]*' | sed 's/GLIBC_//' | sort -uV | tail -1)
depends="libc6 (>= $glibc), libgl1, libx11-6, libx11-xcb1, libxcursor1, libxext6, libxi6, libxinerama1, libxrandr2, libxrender1, libxxf86vm1, libasound2 | libasound2t64, libssl3 | libssl3t64"
size=$(du -sk --apparent-size "$deb_root/usr" | cut -f1)
cat >"$deb_root/DEBIAN/control" <<CONTROL
Package: quillby
Version: $version
Architecture: $arch
Maintainer: $maintainer
Installed-Size: $size
Depends: $depends
Recommends: libgl1-mesa-dri, libpulse0
Section: education
Priority: optional
Description: word-learning game for young children
 Quillby the hedgehog teaches first words to children of about two to six.
 A child picks a category and a word, spells the word by dragging its
 letters onto their shadows, completes a sentence with it and watches the
 word's short video while the sentence is read aloud. Everything is spoken,
 so no reading is needed. A parental gate guards everything that leads out
 of the game.
CONTROL
# The metainfo against the tree it ships in: its launchable entry, its binary.
appstreamcli validate-tree --no-net "$deb_root"
(cd "$deb_root" && find usr -type f -print0 | sort -z | xargs -0 md5sum) >"$deb_root/DEBIAN/md5sums"
find "$deb_root" -exec touch -h -d "$mtime" {} +
deb=$out/quillby_${version}_$arch.deb
SOURCE_DATE_EPOCH=$(date -d "$mtime" +%s) dpkg-deb --root-owner-group -Zxz --build "$deb_root" "$deb" >/dev/null
echo "wrote $deb"

if command -v lintian >/dev/null; then
  echo "lintian:"
  lintian --tag-display-limit 0 "$deb" || true
fi
