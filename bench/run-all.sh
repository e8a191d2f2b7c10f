#!/usr/bin/env bash
# Every benchmark of the project in one run, one after the other on this machine, then one
# table: figure, goal, comparison. Raw outputs stay in bench/results/<time>/.
#
# usage: bench/run-all.sh [--quick]
#   --quick       BenchmarkDotNet's short job, 3 cached starts, the fault harness's quick mode and, of the
#                 content server's load runs, the held connections only (about 10 minutes instead of about 52)
#        bench/run-all.sh --table bench/results/<time>
#                 prints the table again from the outputs of an earlier run
# needs: dotnet, curl (the download comparison), jq (reading the results); nginx, zsync and casync for the delta comparison and nginx for the
# content server's fetch comparison (skipped without); PostgreSQL for half of the ingestion run (skipped without); Xvfb for the window
# frame rate (skipped without it); root for the fault harness's full disk (skipped without it).
set -uo pipefail
cd "$(dirname "$0")/.."
quick=0
out=""
case "${1:-}" in
  --quick) quick=1 ;;
  --table) out="${2:?--table needs the folder of an earlier run}" ;;
esac
for tool in dotnet curl jq; do
  command -v "$tool" >/dev/null || { echo "run-all: $tool is missing" >&2; exit 2; }
done

if [ -z "$out" ]; then
  out="bench/results/$(date -u +%Y%m%dT%H%M%SZ)"
  mkdir -p "$out"
  echo "Building (Release)..."
  dotnet build bench/Benchmarks/Benchmarks.csproj -c Release -v q -nologo >"$out/build.txt" 2>&1 &&
    dotnet build bench/FaultHarness/FaultHarness.csproj -c Release -v q -nologo >>"$out/build.txt" 2>&1 ||
    { cat "$out/build.txt"; exit 2; }
  bench="bench/Benchmarks/bin/Release/net10.0/Benchmarks.dll"
  harness="bench/FaultHarness/bin/Release/net10.0/FaultHarness.dll"

  step() { # name, log file, command...
    local name="$1" log="$2"; shift 2
    echo "== $name"
    local start=$SECONDS
    "$@" >"$log" 2>&1
    local rc=$?
    echo "   exit $rc after $((SECONDS - start)) s -> $log"
  }

  job=()
  [ $quick = 1 ] && job=(--job short)
  step "BenchmarkDotNet (engine frame, launcher frame, module load, manifest)" "$out/bdn.txt" \
    dotnet "$bench" --filter '*' "${job[@]}" --exporters json --artifacts "$out/bdn"
  step "Download against curl (200 x 1 MiB, 10 x 50 MiB)" "$out/download.txt" \
    dotnet "$bench" download "$out/download-files"
  rm -rf "$out/download-files"
  if command -v nginx >/dev/null && command -v zsync >/dev/null && command -v casync >/dev/null; then
    step "Delta update against zsync and casync (50 MiB, 1% changed)" "$out/delta.txt" dotnet "$bench" delta "$out/delta-files" 5
    rm -rf "$out/delta-files"
  fi
  # The content server under load (about 13 minutes; the quick run keeps the held connections only).
  dotnet build tools/ContentServer/ContentServer.csproj -c Release -v q -nologo >>"$out/build.txt" 2>&1 || { cat "$out/build.txt"; exit 2; }
  step "Content server: 10,000 held connections and a report flood, a 1 MiB fetch" "$out/server-idle.txt" \
    dotnet "$bench" server-load idle "$out/server-load"
  if [ $quick = 0 ]; then
    if command -v nginx >/dev/null; then
      step "Content server: 200 launchers fetch 715 MiB, against nginx" "$out/server-fetch.txt" dotnet "$bench" server-load fetch "$out/server-load"
      step "Content server: 15,000 clients that never read, against nginx" "$out/server-stalled.txt" dotnet "$bench" server-load stalled "$out/server-load"
      if command -v wrk >/dev/null; then
        step "Content server: small files, 304s, 1 MiB ranges (wrk) and slow readers, against nginx" "$out/server-files.txt" \
          dotnet "$bench" server-load files "$out/server-load"
      fi
    fi
    step "Content server: report ingestion and /ops at 1,000,000 reports (SQLite, PostgreSQL)" "$out/server-reports.txt" \
      dotnet "$bench" server-load reports "$out/server-load"
    step "Content server: database size in a 60 s crash flood" "$out/server-flood.txt" dotnet "$bench" server-load flood "$out/server-load"
  fi
  rm -rf "$out/server-load"
  for size in 540x960 1536x2048; do
    step "Window frame rate while the bar animates ($size)" "$out/window-fps-$size.txt" dotnet "$bench" window-fps 5 $size
  done
  step "Window CPU while idle (agreement window, game board)" "$out/window-idle.txt" dotnet "$bench" window-idle 10
  step "Memory in the game against a blank window" "$out/window-memory.txt" dotnet "$bench" window-memory 3
  starts=10
  [ $quick = 1 ] && starts=3
  step "Start to the game's first frame (cached)" "$out/startup.txt" dotnet "$harness" startup --runs $starts
  # The window start needs a display; xvfb-run makes one where there is none.
  display=()
  [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null && display=(xvfb-run -a -s "-screen 0 1280x1024x24")
  step "Start to the game's first frame (cached, window)" "$out/startup-window.txt" "${display[@]}" dotnet "$harness" startup --window --runs $starts
  harness_args=(--json "$out/faults.json")
  [ $quick = 1 ] && harness_args+=(--quick)
  step "Fault harness" "$out/faults.txt" dotnet "$harness" "${harness_args[@]}"
fi

# ---- the table ----
rows="$out/table.tsv"
printf 'benchmark\tfigure\tgoal\tcomparison\n' >"$rows"
row() { printf '%s\t%s\t%s\t%s\n' "$1" "$2" "$3" "$4" >>"$rows"; }

# Mean of a BenchmarkDotNet case in the unit given (ns, us, ms), every parameter case in order
# joined by " / ", or "-" when it did not run.
bdn() { # Type.Method, divisor, unit
  jq -r --arg n "$1" '.Benchmarks[] | select((.Type + "." + .Method) == $n) | .Statistics.Mean // empty' "$out"/bdn/results/*.json 2>/dev/null |
    awk -v d="$2" -v u="$3" '{ printf "%s%.3f %s", (NR > 1 ? " / " : ""), $1 / d, u } END { if (NR == 0) printf "-" }'
}
row "Engine frame, 1,000 components + 1,000 routines" "$(bdn EngineFrameBenchmark.OneFrame 1000 us)" "<= 1 ms" "-"
row "Launcher frame, engine share, bar animating (without / with the alert)" "$(bdn LauncherFrameBenchmark.Frame 1000 us)" "far below 16.7 ms" "-"
row "Load the sample game module (checks, load, types)" "$(bdn CodeModuleLoadBenchmark.LoadSampleModule 1000000 ms)" "part of the start below" "-"
row "Register the 5 metadata images" "$(bdn CodeModuleLoadBenchmark.RegisterFiveMetadataImages 1000000 ms)" "part of the start below" "-"
row "Manifest of 50,000 bundles: start and count missing (none / all cached)" "$(bdn ManifestBenchmark.StartAndCountMissing 1000000 ms)" "< 100 ms" "parse $(bdn ManifestBenchmark.Parse 1000000 ms), verify $(bdn ManifestBenchmark.Verify 1000000 ms)"

for case in "200 x 1 MiB" "10 x 50 MiB"; do
  line=$(grep -F "$case" "$out/download.txt" | tail -n1)
  if [ -n "$line" ]; then
    curl_s=$(sed -E 's/.*curl +([0-9.]+) s +([0-9.]+) MiB\/s.*/\1 s (\2 MiB\/s)/' <<<"$line")
    ours=$(sed -E 's/.*downloader +([0-9.]+) s +([0-9.]+) MiB\/s.*/\1 s (\2 MiB\/s)/' <<<"$line")
    peak=$(sed -E 's/.*peak memory ([0-9.]+) MiB.*/\1/' <<<"$line")
    p99=$(sed -E 's/.*p99 ([0-9.]+) ms.*/\1/' <<<"$line")
    row "Download $case, SHA-256 verified" "$ours" "at least as fast as curl" "curl --parallel --parallel-max 10: $curl_s"
    row "  peak memory during it" "$peak MiB" "< 150 MiB" "-"
    row "  main-thread frame time p99 during it" "$p99 ms" "< 8 ms" "-"
  else
    row "Download $case" "-" "at least as fast as curl" "see $out/download.txt"
  fi
done

for method in "downloader, delta" "zsync" "casync extract --seed"; do
  line=$(grep -F "$method " "$out/delta.txt" 2>/dev/null | tail -n1)
  row "Delta update of a 50 MiB bundle, 1% changed: $method" "${line:-"-"}" "downloader: <= 1.3x the changed bytes, no slower than zsync" "-"
done

fetch_ratio=$(sed -nE 's/^content server \/ nginx per round \(min\/median\/max\): +([0-9. \/]+[0-9]).*/\1/p' "$out/server-fetch.txt" 2>/dev/null)
fetch_rates=$(sed -nE 's/^content server MiB\/s \(min\/median\/max\): +(.*)/\1 MiB\/s/p' "$out/server-fetch.txt" 2>/dev/null)
nginx_rates=$(sed -nE 's/^nginx MiB\/s \(min\/median\/max\): +(.*)/nginx \1 MiB\/s/p' "$out/server-fetch.txt" 2>/dev/null)
row "Content server: 200 launchers fetch 715 MiB, ratio to nginx per round (min/median/max)" "${fetch_ratio:--}" ">= 0.8" "${fetch_rates:--}; ${nginx_rates:--}"
for store in SQLite PostgreSQL; do
  line=$(grep -E "^$store +over HTTP" "$out/server-reports.txt" 2>/dev/null)
  rates=$(sed -nE 's/.*over HTTP ([0-9]+) reports\/s \| into the store ([0-9]+) reports\/s.*/\1 over HTTP, \2 into the store (reports\/s)/p' <<<"$line")
  ops=$(sed -nE 's/.*: (first [0-9.]+ ms, then [0-9. \/]+ ms) min\/median\/max.*/\1/p' <<<"$line")
  row "Content server: report ingestion, $store" "${rates:--}" ">= 20,000 reports/s" "-"
  row "Content server: /ops at 1,100,000 reports, $store" "${ops:--}" "<= 200 ms" "-"
done
idle=$(sed -nE 's/^1 MiB bundle during .*: ([0-9. \/]+ ms) min\/median\/max.*/\1/p' "$out/server-idle.txt" 2>/dev/null)
row "Content server: 1 MiB fetch during 10,000 held connections and a report flood (min/median/max)" "${idle:--}" "<= 2 s" "-"
flood=$(sed -nE 's/.*database peak ([0-9.]+ MiB), cap ([0-9]+ MiB).*/\1 (cap \2)/p' "$out/server-flood.txt" 2>/dev/null)
row "Content server: database size in a 60 s crash flood" "${flood:--}" "under the cap" "-"

for size in 540x960 1536x2048; do
  f="$out/window-fps-$size.txt"
  fps=$(sed -nE 's/.* = ([0-9.]+) fps; .*busy ms median ([0-9.]+), p99 ([0-9.]+).*/\1 fps (busy p99 \3 ms)/p' "$f" 2>/dev/null | tail -n1)
  row "Window frame rate while the bar animates ($size, paced)" "${fps:-"- ($(tail -n1 "$f" 2>/dev/null))"}" ">= 60 fps, p99 <= 16.7 ms" "-"
done
for where in "agreement window" "game board"; do
  idle=$(sed -nE "s/idle at the $where: ([0-9.]+) cores.*/\1 cores/p" "$out/window-idle.txt" 2>/dev/null)
  row "Window CPU while idle at the $where" "${idle:--}" "<= 0.05 cores" "-"
done

for what in "studio content server" "embedded default"; do
  mem=$(sed -nE "s/^in the game, $what: ([0-9 \/]+ MiB), ([0-9. \/]+)x the blank.*/\1 (\2x blank)/p" "$out/window-memory.txt" 2>/dev/null)
  row "Resident memory in the game, $what (min/median/max)" "${mem:--}" "<= 1.5x / 1.8x a blank window" "-"
done

startup=$(sed -nE 's/.*median ([0-9.]+) s over ([0-9]+) starts.*beyond the 1 s start timer: ([0-9.-]+) s.*/\1 s median of \2 (\3 s beyond the timer)/p' "$out/startup.txt")
row "Process start to the game's first frame, cached" "${startup:--}" "< 2 s beyond the 1 s start timer" "-"
after=$(sed -nE 's/.*after the start timer ended: median ([0-9.]+) s \(min ([0-9.]+), max ([0-9.]+)\).*/\1 s median (min \2, max \3)/p' "$out/startup-window.txt" 2>/dev/null | head -n1)
row "Cached start in the window: the game's first frame after the 1 s start timer" "${after:--}" "<= 0.3 s" "-"

if [ -s "$out/faults.json" ]; then
  row "Fault harness: kill loop (SIGKILL)" \
    "$(jq -r '.KillLoop | "\(.Runs) runs, \(.Kills) kills (\(.KillsInDownload) in downloads, \(.KillsInGame) in the game), \(.FilesChecked) files checked"' "$out/faults.json")" \
    "every run in the game" \
    "$(jq -r '.KillLoop | "\(.Corrupt | length) corrupt, \(.Lost | length) lost, \(.NotInGame | length) not in the game"' "$out/faults.json")"
  row "Fault harness: server faults + full disk" \
    "$(jq -r '[.Faults[], (.FullDisk // empty)] | "\(map(select(.Skipped == null)) | length) faults, \(map(.FilesChecked) | add) files checked"' "$out/faults.json")" \
    "dialog, 重试, game; nothing corrupt" \
    "$(jq -r '[.Faults[], (.FullDisk // empty)] | "\(map(select(.Passed | not)) | length) failed, \(map(.Corrupt | length) | add) corrupt, \(map(select(.Skipped != null)) | length) skipped"' "$out/faults.json")"
else
  row "Fault harness" "-" "nothing lost or corrupt" "see $out/faults.txt"
fi

echo
column -t -s $'\t' "$rows" | tee "$out/table.txt"
echo
echo "Raw outputs: $out"
