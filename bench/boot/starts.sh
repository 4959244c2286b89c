#!/usr/bin/env bash
# Starts the game headless N times and counts the scene each start reached last (from bulwark.log).
#   bench/boot/starts.sh past N    N starts from one data folder of a player past the tutorial
#   bench/boot/starts.sh empty N   N starts, each from an empty data folder (a new player)
#   bench/boot/starts.sh cloud N   N starts of a player past the tutorial whose device lost its saves
#                                  (storage.json removed before each start: only the cloud copy knows)
# A start that is right ends in "Buffer" (the menu, home view) for past/cloud and "Tutorial" for empty.
# Needs python3 (its sqlite3 module makes the past-tutorial player). FRAMES=15000 by default: enough real
# time for sign-in; the boot's decision itself does not depend on it. BIN=path runs another build.
set -euo pipefail
mode=${1:?past, empty or cloud}; n=${2:-50}; frames=${FRAMES:-15000}
cd "$(dirname "$0")/../.."
# BIN= another build of the launcher (to compare); by default this tree's, built now
bin=${BIN:-src/Bulwark/bin/Release/net10.0/Bulwark}
[ -n "${BIN:-}" ] || dotnet build src/Bulwark -c Release -v q -nologo >/dev/null
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
dir=$work/data

start() { : > "$dir/bulwark.log"; "$bin" --headless --frames "$frames" --data-dir "$dir" >/dev/null 2>&1 || true
          grep -o 'Scene loaded: [A-Za-z_0-9]*' "$dir/bulwark.log" | tail -1 | sed 's/Scene loaded: //'; }

if [ "$mode" != empty ]; then
    mkdir -p "$dir"; start >/dev/null   # a new player, then marked past the tutorial in both copies
    python3 - "$dir" <<'PY'
import json, sqlite3, sys
d = sys.argv[1]
def past(t):
    t["statusAllTutorial"] = 1; t["currentTutorial"] = 14
    t["tutorials"] = {f"K_{i}": {"id": i, "status": 1} for i in range(1, 15)}
    return json.dumps(t, separators=(",", ":"))
# the embedded cloud keeps the node as one row per member (and per entry of a map member)
db = sqlite3.connect(f"{d}/cloud.db")
for member, value in (("statusAllTutorial", "1"), ("currentTutorial", "14")):
    db.execute("update node_parts set json = ? where member = ? and child = ''", (value, member))
db.execute("delete from node_parts where member = 'tutorials' and child <> ''")
for (uid,) in db.execute("select distinct uid from node_parts").fetchall():
    for i in range(1, 15):
        db.execute("insert into node_parts values (?, 'tutorials', ?, ?, ?)", (uid, f"K_{i}", i - 1, json.dumps({"id": i, "status": 1}, separators=(",", ":"))))
db.commit(); db.close()
s = json.load(open(f"{d}/storage.json")); s["LOCALDATABRAMVELTORIC"] = past(json.loads(s["LOCALDATABRAMVELTORIC"]))
json.dump(s, open(f"{d}/storage.json", "w"))
PY
    rm -f "$dir/storage.json.bak"
fi

declare -A count
for _ in $(seq 1 "$n"); do
    case $mode in
        empty) rm -rf "$dir"; mkdir -p "$dir" ;;
        cloud) rm -f "$dir/storage.json" "$dir/storage.json.bak" ;;
    esac
    last=$(start); last=${last:-none}
    count[$last]=$(( ${count[$last]:-0} + 1 ))
done
for k in "${!count[@]}"; do echo "$k ${count[$k]}"; done
