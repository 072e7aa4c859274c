#!/usr/bin/env bash
# Bad input costs a line, never gigabytes: rebuilds the hostile stage files, settings files and
# command lines in a temporary folder (the big ones sparse or made on the spot, none kept in the
# repository), runs the game on each, headless and with no display, and prints how each ended:
# its exit code, its lines on stderr, its wall time and its peak memory (from /usr/bin/time -v).
#
#   tools/hostile-input.sh            (publishes the game first; needs /usr/bin/time, Linux)
#
# A stage or command-line case passes when it ends with exit 2 in one line, within a second and
# under 300 MB; a settings case when it plays on (exit 0) with one warning line, as quickly.
# Exits 1 when any case does not.
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

dotnet publish src/desktop -c Release -p:UseAppHost=false -o "$work/game" -nologo >/dev/null
game=(dotnet "$work/game/TallyDash.dll")
shipped="$work/game/content"
unset DISPLAY WAYLAND_DISPLAY

# The rest of a stage that plays: road, goal, boss, the four markers.
valid='{"type":"road","from":0,"to":110},{"type":"goal","z":80},{"type":"boss","z":95,"number":20},
{"type":"marker","tag":"Team_One_Spawn_Point","z":86},{"type":"marker","tag":"Enemy_One_Spawn_Point","z":116},
{"type":"marker","tag":"Cam_Pos","z":70},{"type":"marker","tag":"Cam_Pos2","z":80}'
stage() { printf '{"length":100,%s"items":[%s,%s]}' "${2:-}" "$1" "$valid"; }
# N copies of an item, comma-separated; N copies of a character.
times() { awk -v n="$1" -v s="$2" 'BEGIN { for (i = 0; i < n; i++) printf "%s%s", (i ? "," : ""), s }'; }
chars() { awk -v n="$2" -v c="$1" 'BEGIN { s = c; while (length(s) < n) s = s s; printf "%s", substr(s, 1, n) }'; }

failed=0
printf '%-30s %4s %5s %6s %5s  %s\n' case exit lines sec MB "the line"
# measure NAME EXPECTED-EXIT DATA-FOLDER ARGS...: one run of the game, timed, and its verdict.
measure() {
  local name=$1 want=$2 data=$3; shift 3
  local code=0
  /usr/bin/time -v -o "$work/time" "${game[@]}" --data-dir "$data" "$@" >"$work/out" 2>"$work/err" || code=$?
  local lines mb sec line
  lines=$(grep -c . "$work/err" || true)
  mb=$(awk -F': ' '/Maximum resident set size/ {printf "%.0f", $2 / 1024}' "$work/time")
  sec=$(awk -F': ' '/Elapsed \(wall clock\)/ {n = split($2, t, ":"); s = 0; for (i = 1; i <= n; i++) s = s * 60 + t[i]; printf "%.2f", s}' "$work/time")
  line=$(head -n 1 "$work/err" | sed "s#$work/##g" | cut -c1-120)
  local mark=""
  if [ "$code" != "$want" ] || [ "$lines" != 1 ] || awk "BEGIN {exit !($sec >= 1 || $mb >= 300)}"; then mark=" <== FAIL"; failed=1; fi
  printf '%-30s %4s %5s %6s %5s  %s%s\n' "$name" "$code" "$lines" "$sec" "$mb" "$line" "$mark"
}
fresh() { mktemp -d "$work/data.XXXX"; }

# A stage case: a copy of the shipped content whose easy_01.json the command after the name makes.
stage_case() {
  local name=$1 dir="$work/content"
  rm -rf "$dir"; cp -r "$shipped" "$dir"; rm -f "$dir/stages/easy_01.json"
  "${@:2}" "$dir/stages/easy_01.json"
  measure "stage: $name" 2 "$(fresh)" --headless --frames 10 --scene Stage_Easy --content "$dir"
}
write() { printf '%s' "$1" >"$2"; }
gates() { stage "$(times 1000000 '{"type":"gate","z":10,"side":"left","op":"plus","value":5}')" >"$1"; }

stage_case "200 MB file" truncate -s 200M
stage_case "10^6 gates (56 MB)" gates
stage_case "2001 items" write "$(stage "$(times 1994 '{"type":"road","from":0,"to":10}')")"
stage_case "a row of 5.5e9 trees" write "$(stage '{"type":"trees","from":-500,"to":5000,"every":0.000001,"x":[20]}')"
stage_case "6000 trees in rows" write "$(stage "$(times 6 '{"type":"trees","from":0,"to":999,"every":1,"x":[20]}')")"
stage_case "10^6 x values (2 MB)" write "$(stage "{\"type\":\"trees\",\"from\":0,\"to\":10,\"every\":5,\"x\":[$(times 1000000 0)]}")"
stage_case "1200 loose ones" write "$(stage '{"type":"ones","z":40,"x":0,"count":400},{"type":"ones","z":50,"x":0,"count":400},{"type":"ones","z":60,"x":0,"count":400}')"
stage_case "a caption of 10^5" write "$(stage "{\"type\":\"gate\",\"z\":10,\"side\":\"left\",\"op\":\"plus\",\"value\":5,\"caption\":\"$(chars + 100000)\"}")"
stage_case "a caption of 10^6" write "$(stage "{\"type\":\"gate\",\"z\":10,\"side\":\"left\",\"op\":\"plus\",\"value\":5,\"caption\":\"$(chars + 1000000)\"}")"
stage_case "a name of 10^6" write "$(stage '{"type":"tree","x":20,"z":5}' "\"name\":\"$(chars n 1000000)\",")"
stage_case "an id of 10^5" write "$(stage "{\"type\":\"pickup\",\"z\":10,\"side\":\"left\",\"op\":\"plus\",\"value\":3,\"id\":\"$(chars i 100000)\"}")"
stage_case "a link to /dev/zero" ln -s /dev/zero
stage_case "a pipe" mkfifo
stage_case "a folder" mkdir

# A settings case: the player's settings.json, made by the command after the name. A bad entry
# is said and the default used: these play on, so they end with 0.
settings_case() {
  local name=$1 data; data=$(fresh)
  "${@:2}" "$data/settings.json"
  measure "settings: $name" 0 "$data" --headless --frames 1 --scene Demo
}
utf16() { printf '{ "render.msaa": false }' | iconv -t UTF-16 >"$1"; }
settings_case "a link to /dev/zero" ln -s /dev/zero
settings_case "a pipe" mkfifo
settings_case "a folder" mkdir
settings_case "UTF-16" utf16
settings_case "300 KB" write "{\"ads.testPanel\":\"$(chars x 300000)\"}"
settings_case "an unknown key" write '{"render.msa":true}'
settings_case "a number for text" write '{"ads.sdkKey":12345}'
settings_case "an object for a host" write '{"ledgerly.endpointHost":{"a":1}}'
settings_case "a bad audio-ad key" write '{"audioAds.key":"9a41d07e-3b2f-4e18-b6c5"}'

# The command line, with no display anywhere.
mkdir -p "$work/shots"; : >"$work/afile"
measure "cli: --screenshot a folder" 2 "$(fresh)" --screenshot "$work/shots" --frames 5
measure "cli: --screenshot no .png" 2 "$(fresh)" --screenshot "$work/shots/shot" --frames 5
measure "cli: --screenshot no folder" 2 "$(fresh)" --screenshot /no/such/dir/x.png
measure "cli: --screenshot in a file" 2 "$(fresh)" --screenshot "$work/afile/x.png"
measure "cli: --scene Nope" 2 "$(fresh)" --scene Nope
measure "cli: --scene 42" 2 "$(fresh)" --scene 42
measure "cli: --frames ten" 2 "$(fresh)" --frames ten
measure "cli: --set a key not valid" 2 "$(fresh)" --set audioAds.key=9a41d07e-3b2f
if [ -e /no/such/dir ]; then echo "a folder was made for the picture"; failed=1; fi
exit $failed
