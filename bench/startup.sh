#!/usr/bin/env bash
# How soon the first frame is on screen: the release build (its own runtime, compiled ahead of
# time) against the framework-dependent build run as `dotnet TallyDash.dll`, both windowed on one
# virtual screen, alternating, RUNS times each after one warm-up run. Prints the medians of the
# status line's firstFrameMs (from the process's start to the first frame shown).
#
#   bench/startup.sh [RUNS]     (builds both first; needs Xvfb)
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-9}
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet run --project tools/Release -c Release -- --runtime linux-x64 --out "$work/release" >/dev/null
tar xzf "$work"/release/TallyDash-*-linux-x64.tar.gz -C "$work"
release=$(echo "$work"/TallyDash-*-linux-x64/TallyDash)
dotnet publish src/desktop -c Release -p:UseAppHost=false -o "$work/fd" -nologo >/dev/null

first_frame() { # prints firstFrameMs of one windowed run
  local data; data=$(mktemp -d "$work/data.XXXX")
  "$@" --frames 5 --data-dir "$data" 2>/dev/null | sed -n 's/.*"firstFrameMs":\([0-9.]*\).*/\1/p'
}
median() { sort -n | awk '{a[NR]=$1} END {print (NR%2 ? a[(NR+1)/2] : (a[NR/2]+a[NR/2+1])/2)}'; }

# A private virtual screen that picks its own display number.
exec 3< <(Xvfb -displayfd 1 -screen 0 1280x1400x24 -nolisten tcp 2>/dev/null)
xvfb=$!
read -r display <&3
export DISPLAY=":$display"
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT

first_frame "$release" >/dev/null; first_frame dotnet "$work/fd/TallyDash.dll" >/dev/null
for i in $(seq "$runs"); do
  first_frame "$release" >> "$work/release.txt"
  first_frame dotnet "$work/fd/TallyDash.dll" >> "$work/fd.txt"
done

r=$(median < "$work/release.txt"); f=$(median < "$work/fd.txt")
echo "first frame on screen, median of $runs runs: release ${r} ms, dotnet TallyDash.dll ${f} ms"
awk -v r="$r" -v f="$f" 'BEGIN { printf "release is %.0f ms sooner (%.0f%% of the framework-dependent time)\n", f - r, 100 * r / f }'
