#!/usr/bin/env bash
# Makes the builds a player downloads: for Linux x64 and Windows x64 a folder holding the game with
# its own .NET runtime and native libraries (no SDK or runtime needed to play), and an archive of
# each with the version in its name (Gravewick-VERSION-linux-x64.tar.gz, Gravewick-VERSION-win-x64.zip).
#
#   ./package.sh [--out DIR] [--only linux-x64|win-x64] [--quick] [--measure]
#
# --out      where the folders and archives go (default: artifacts/)
# --only     make one of the two builds
# --quick    publish without trimming or ahead-of-time compilation: bigger, starts slower, made in
#            a fraction of the time (the packaging test uses it)
# --measure  also time the start-up of the Linux build against `dotnet run` (cold and warm)
set -euo pipefail
cd "$(dirname "$0")"

out=artifacts
rids=(linux-x64 win-x64)
quick=false
measure=false
while [ $# -gt 0 ]; do
    case "$1" in
        --out) out=${2:?--out needs a folder}; shift 2 ;;
        --only) rids=("${2:?--only needs linux-x64 or win-x64}"); shift 2 ;;
        --quick) quick=true; shift ;;
        --measure) measure=true; shift ;;
        -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
        *) echo "package.sh: unknown argument '$1' (see --help)" >&2; exit 2 ;;
    esac
done
for rid in "${rids[@]}"; do
    case "$rid" in linux-x64|win-x64) ;; *) echo "package.sh: no build for '$rid': linux-x64 or win-x64" >&2; exit 2 ;; esac
done

version=$(tr -d ' \r\n' < version.txt)
[[ "$version" =~ ^[0-9]+\.[0-9]+\.[0-9]+([-.][0-9A-Za-z.-]+)?$ ]] || { echo "package.sh: version.txt holds '$version', not a version number" >&2; exit 1; }
mkdir -p "$out"
out=$(cd "$out" && pwd)
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

extra=()
if $quick; then
    extra=(-p:PublishTrimmed=false -p:PublishReadyToRun=false)
fi

archive_zip() { # folder-name: zips $out/NAME into $out/NAME.zip with the folder at its top
    rm -f "$out/$1.zip"
    if command -v zip >/dev/null 2>&1; then
        (cd "$out" && zip -qr -9 "$1.zip" "$1")
    elif command -v python3 >/dev/null 2>&1; then
        (cd "$out" && python3 -m zipfile -c "$1.zip" "$1")
    else
        echo "package.sh: neither zip nor python3 is installed to make $1.zip (apt-get install zip)" >&2
        return 1
    fi
}

size() { du -sh "$1" | cut -f1; }

for rid in "${rids[@]}"; do
    name="Gravewick-$version-$rid"
    dir="$out/$name"
    rm -rf "$dir"
    echo "== $name$($quick && echo ' (quick)')"
    dotnet publish src/Gravewick.Desktop -c Release -r "$rid" -o "$dir" -nologo -v q "${extra[@]}"
    # Symbols stay: the crash report's stack trace names files and lines with them.
    case "$rid" in
        linux-x64)
            cp src/Gravewick.Desktop/Packaging/linux/gravewick.desktop src/Gravewick.Desktop/Packaging/linux/add-to-menu.sh "$dir/"
            chmod +x "$dir/Gravewick" "$dir/add-to-menu.sh"
            "$dir/Gravewick" --write-icon "$dir/gravewick.png"
            tar -C "$out" -czf "$out/$name.tar.gz" "$name"
            echo "$out/$name.tar.gz: $(size "$out/$name.tar.gz") (folder $(size "$dir"))"
            ;;
        win-x64)
            for needed in Gravewick.exe raylib.dll; do
                [ -f "$dir/$needed" ] || { echo "package.sh: the Windows build lacks $needed" >&2; exit 1; }
            done
            archive_zip "$name"
            echo "$out/$name.zip: $(size "$out/$name.zip") (folder $(size "$dir"))"
            ;;
    esac
done

$measure || exit 0

# Start-up: from starting the process to the end of the main menu's first frame (headless, so no
# display or sound device comes into it). Cold is the first run: for the published build just after
# unpacking it (with the file cache dropped when the system lets us), for `dotnet run` in a fresh copy
# of the sources, which restores and builds first. Warm is the median of five runs after that.
linux="$out/Gravewick-$version-linux-x64"
[ -x "$linux/Gravewick" ] || { echo "package.sh: --measure needs the Linux build" >&2; exit 1; }
scratch=$(mktemp -d)
trap 'rm -rf "$scratch"' EXIT
export XDG_STATE_HOME="$scratch/state" GRAVEWICK_SETTINGS="$scratch/settings.json"
now() { date +%s.%N; }
run_time() { local s e; s=$(now); "$@" >/dev/null 2>&1 || { echo "package.sh: '$*' failed" >&2; exit 1; }; e=$(now); echo "$e - $s" | bc; }
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
drop_cache() { sync; { echo 3 > /proc/sys/vm/drop_caches; } 2>/dev/null && echo "file cache dropped" || echo "file cache kept (not allowed to drop it)"; }

tar -C "$scratch" -xzf "$out/Gravewick-$version-linux-x64.tar.gz"
unpacked="$scratch/Gravewick-$version-linux-x64/Gravewick"
cache=$(drop_cache)
published_cold=$(run_time "$unpacked" --headless --frames 1)
warm=()
for _ in 1 2 3 4 5; do warm+=("$(run_time "$unpacked" --headless --frames 1)"); done
published_warm=$(median "${warm[@]}")

git ls-files -co --exclude-standard -z | (mkdir -p "$scratch/src" && xargs -0 cp --parents -t "$scratch/src")
run_cold=$(run_time dotnet run --project "$scratch/src/src/Gravewick.Desktop" -- --headless --frames 1)
warm=()
for _ in 1 2 3 4 5; do warm+=("$(run_time dotnet run --project "$scratch/src/src/Gravewick.Desktop" -- --headless --frames 1)"); done
run_warm=$(median "${warm[@]}")

echo "== start-up to the first frame (headless; $cache)"
printf '%-28s %8s %8s\n' "" cold warm
printf '%-28s %7.2fs %7.2fs\n' "published Linux build" "$published_cold" "$published_warm"
printf '%-28s %7.2fs %7.2fs\n' "dotnet run (from sources)" "$run_cold" "$run_warm"
