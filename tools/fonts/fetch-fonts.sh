#!/usr/bin/env bash
# Copies the Andika font (regular and bold) and its licence into the game's assets.
# The repository ships the result, so this only needs running to update the font.
set -euo pipefail

package=fonts-sil-andika
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dest="$here/../../src/Game/assets/Fonts"

if ! dpkg -s "$package" >/dev/null 2>&1; then
    sudo=""
    if [ "$(id -u)" -ne 0 ]; then sudo="sudo"; fi
    $sudo apt-get update -qq
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "$package"
fi

# The package's own file list, so a renamed or moved file is found wherever it is.
files="$(dpkg -L "$package")"

pick() {
    local found
    found="$(grep -E "/$1\$" <<<"$files" | head -n 1 || true)"
    if [ -z "$found" ] || [ ! -f "$found" ]; then
        echo "fetch-fonts: $package has no file matching $1" >&2
        exit 1
    fi
    echo "$found"
}

mkdir -p "$dest"
cp "$(pick 'Andika-Regular\.ttf')" "$dest/Andika-Regular.ttf"
cp "$(pick 'Andika-Bold\.ttf')" "$dest/Andika-Bold.ttf"

# The licence: the package's OFL.txt when it has one, else its copyright file, which quotes the whole licence.
licence="$(grep -E '/OFL\.txt(\.gz)?$' <<<"$files" | head -n 1 || true)"
[ -n "$licence" ] || licence="$(pick 'copyright')"
case "$licence" in
    *.gz) gzip -dc "$licence" >"$dest/OFL.txt" ;;
    *) cp "$licence" "$dest/OFL.txt" ;;
esac

ls -l "$dest"
