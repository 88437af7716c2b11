#!/usr/bin/env bash
# Runs every test: builds once, splits the tests into parts, and runs the parts on parallel shards: each shard has its
# own virtual X display and its own home, data, cache and temp folders, and runs one part after another, each part a
# separate test process (the game keeps process-wide state, so parts share nothing); the heaviest parts go first and a
# shard that is done takes the next part left. The parts are reported as one run.
#
#   ./test.sh                      every test, on as many shards as the machine has cores (KESTRANE_TEST_SHARDS sets it)
#   ./test.sh --filter EXPR        only the tests EXPR selects (a dotnet test filter), spread over the shards
#   ./test.sh --part J [...]       only part J of the same split, as the summary of a run prints it to rerun one part
#   ./test.sh --record-durations   every test, then writes what each class took to tests/test-durations.txt
#
# Other arguments go to each dotnet test process. A test that stands still ends its part: after
# KESTRANE_TEST_HANG_MINUTES (10) the test host prints the test and its stacks and exits; should the host itself not
# answer, the runner stops it 5 minutes later and names the test. docs/testing.md tells more.
set -euo pipefail

# The whole script is read before it runs (main is called on its last line), so a checkout that changes it mid-run
# does not change the run.

usage() {
  sed -n '2,13s/^# \{0,1\}//p' "$0" >&2
  exit 2
}

parse_args() {
  filter="" only_part="" record=false extra=()
  while (($#)); do
    case "$1" in
      --filter) (($# >= 2)) || usage; filter="$2"; shift 2 ;;
      --filter=*) filter="${1#--filter=}"; shift ;;
      --part) (($# >= 2)) || usage; only_part="$2"; shift 2 ;;
      --part=*) only_part="${1#--part=}"; shift ;;
      --record-durations) record=true; shift ;;
      -h | --help) usage ;;
      *) extra+=("$1"); shift ;;
    esac
  done
  if $record && [[ -n "$filter$only_part" ]]; then
    echo "test.sh: --record-durations runs every test; it takes no --filter or --part" >&2
    exit 2
  fi
  shards="${KESTRANE_TEST_SHARDS:-$(nproc)}"
  [[ "$shards" =~ ^[1-9][0-9]*$ ]] || { echo "test.sh: KESTRANE_TEST_SHARDS must be a positive number, not '$shards'" >&2; exit 2; }
  [[ -z "$only_part" || "$only_part" =~ ^[1-9][0-9]*$ ]] || { echo "test.sh: --part wants a part number, not '$only_part'" >&2; exit 2; }
}

# The tests to run, as "class<TAB>test" lines in $run/tests.txt.
list_tests() {
  local args=(test "$assembly" --list-tests)
  [[ -n "$filter" ]] && args+=(--filter "$filter")
  if ! dotnet "${args[@]}" >"$run/list.txt" 2>&1; then
    cat "$run/list.txt" >&2
    echo "test.sh: listing the tests failed" >&2
    exit 1
  fi
  sed -n 's/^    //p' "$run/list.txt" | awk '{ c = $0; sub(/\(.*/, "", c); sub(/\.[^.]*$/, "", c); print c "\t" $0 }' >"$run/tests.txt"
}

# What shards share out ($run/units.txt, "seconds<TAB>kind<TAB>name", heaviest first): whole classes, except that a
# class heavier than a quarter of a shard's share goes out test by test (a class fixture that several of its tests
# share then runs once in each shard that holds one), unless two of its tests have the same name; such a test weighs
# what it took when the file has it, else its share of its class. A class without a recorded duration counts half a
# second a test.
plan_units() {
  local recorded=/dev/null
  [[ -f "$durations" ]] && recorded="$durations"
  awk -F '\t' -v shards="$shards" '
    FILENAME == ARGV[1] { if ($0 !~ /^#/ && (at = index($0, " "))) seconds[substr($0, at + 1)] = substr($0, 1, at - 1) + 0; next }
    {
      if (!($1 in count)) order[++classes] = $1
      n = ++count[$1]; test[$1, n] = $2
      if (($1, $2) in seen) dup[$1] = 1
      seen[$1, $2] = 1
    }
    END {
      for (i = 1; i <= classes; i++) { c = order[i]; w[c] = (c in seconds) ? seconds[c] : 0.5 * count[c]; total += w[c] }
      quarter = total / shards / 4
      for (i = 1; i <= classes; i++) {
        c = order[i]
        if (w[c] > quarter && count[c] > 1 && !(c in dup))
          for (j = 1; j <= count[c]; j++) printf "%.3f\ttest\t%s\n", (test[c, j] in seconds) ? seconds[test[c, j]] : w[c] / count[c], test[c, j]
        else printf "%.3f\tclass\t%s\n", w[c], c
      }
    }
  ' "$recorded" "$run/tests.txt" | sort -t $'\t' -k1,1nr -k3,3 >"$run/units.txt"
}

# The units cut into parts, in their order, heaviest first ($run/part-J.units, "kind<TAB>name"): each part takes units
# until it holds a share of what is left (that left over 1.5 times the shards), and no part less than an eighth of a
# shard's share of the whole, nor under 20 s (a part's test process takes a few seconds to start). So the first parts
# are big, the last small, and a shard that drew slow parts early still finds small ones to even out the end. Prints
# the number of parts.
make_parts() {
  awk -F '\t' -v shards="$shards" -v out="$run" '
    { w[NR] = $1; line[NR] = $2 "\t" $3; total += $1 }
    END {
      least = total / shards / 8; if (least < 20) least = 20
      left = total; part = 1; held = 0
      for (i = 1; i <= NR; i++) {
        if (held == 0) target = (left / shards / 1.5 > least) ? left / shards / 1.5 : least
        print line[i] > (out "/part-" part ".units")
        held += w[i]
        if (held >= target && i < NR) { left -= held; held = 0; part++ }
      }
      print (NR ? part : 0)
    }
  ' "$run/units.txt"
}

# xunit names a test Namespace.Class.Method(arguments): a class matches by its name and the dot after it (every test
# class is under Kestrane.Tests, so nothing else holds that), a test by its whole name, the filter's special
# characters escaped.
part_filter() {
  local f="" kind name
  while IFS=$'\t' read -r kind name; do
    if [[ "$kind" == class ]]; then
      f+="${f:+|}FullyQualifiedName~$name."
    else
      f+="${f:+|}DisplayName=$(sed 's/[\\()&|=!~]/\\&/g' <<<"$name")"
    fi
  done <"$run/part-$1.units"
  if [[ -n "$filter" ]]; then echo "($filter)&($f)"; else echo "$f"; fi
}

# A display of the shard's own: Xvfb takes the first free display number and writes it once it accepts clients.
# -noreset: by default the server resets when its last client leaves, and a game that connects just then (after its
# display probe, or after xdotool) cannot open its window.
start_display() {
  local dir="$1" attempt waited
  for attempt in 1 2; do
    : >"$dir/display"
    Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp -noreset 3>"$dir/display" >>"$dir/xvfb.log" 2>&1 &
    echo $! >"$dir/xvfb.pid"
    waited=0
    while [[ ! -s "$dir/display" ]] && kill -0 "$(cat "$dir/xvfb.pid")" 2>/dev/null && ((waited < 300)); do
      sleep 0.1
      waited=$((waited + 1))
    done
    if [[ -s "$dir/display" ]]; then
      echo ":$(tr -d '[:space:]' <"$dir/display")"
      return 0
    fi
    kill "$(cat "$dir/xvfb.pid")" 2>/dev/null || true
  done
  return 1
}

# The next part no shard has taken yet, or nothing when none is left.
take_part() {
  local taken
  taken=$(flock "$run/queue.lock" sh -c 'n=$(($(cat "$1") + 1)); echo "$n" >"$1"; echo "$n"' sh "$run/queue")
  ((taken <= ${#queue[@]})) && echo "${queue[taken - 1]}"
  return 0
}

# The shard's folders stand in for the user's, and SIGINT gets its default back: a process started in the background
# begins with it ignored, and so would every game a test starts (bash cannot restore it, env can). Mesa's software
# renderer (the virtual displays have no GPU) starts a thread a core for each window unless LP_NUM_THREADS says
# otherwise; with a window in every shard that is a core squared, each frame waiting on the slowest, so a window gets two.
# A shard whose display does not start takes no part: the others run them.
run_shard() {
  local s="$1" dir="$run/shard-$1" display code j passed failed skipped
  mkdir -p "$dir"/{home,tmp,data,config,cache,pictures}
  if ! display="$(start_display "$dir")"; then
    echo "test.sh: shard $s: DISPLAY FAILURE: Xvfb did not start, twice (see $dir/xvfb.log); it takes no part"
    return
  fi
  while j="$(take_part)" && [[ -n "$j" ]]; do
    local part="$run/part-$j"
    mkdir -p "$part/results"
    echo "$s" >"$part/shard"
    set +e
    env -u KESTRANE_DATA_DIR --default-signal=INT \
      DISPLAY="$display" HOME="$dir/home" TMPDIR="$dir/tmp" \
      XDG_DATA_HOME="$dir/data" XDG_CONFIG_HOME="$dir/config" XDG_CACHE_HOME="$dir/cache" XDG_PICTURES_DIR="$dir/pictures" \
      DOTNET_CLI_HOME="${DOTNET_CLI_HOME:-$HOME}" NUGET_PACKAGES="${NUGET_PACKAGES:-$HOME/.nuget/packages}" \
      LP_NUM_THREADS="${LP_NUM_THREADS:-2}" \
      dotnet test "$assembly" --filter "$(part_filter "$j")" \
      --logger "console;verbosity=normal" --logger "trx;LogFileName=part.trx" --results-directory "$part/results" \
      --blame-hang --blame-hang-dump-type none --blame-hang-timeout "$hang_timeout" "${extra[@]}" >"$part/log" 2>&1 &
    echo $! >"$part/test.pid"
    wait $!
    code=$?
    set -e
    rm -f "$part/test.pid"
    echo "$code" >"$part/exit"
    read -r passed failed skipped <<<"$(counts "$j")"
    echo "test.sh: part $j/$parts ended on shard $s after $((SECONDS - started)) s:" \
      "$passed passed, $failed failed, $skipped skipped (exit $code)"
  done
  kill "$(cat "$dir/xvfb.pid")" 2>/dev/null || true
  rm -f "$dir/xvfb.pid"
}

# The counters of a part's results: passed failed skipped.
counts() {
  local trx="$run/part-$1/results/part.trx"
  if [[ ! -f "$trx" ]]; then echo "0 0 0"; return; fi
  grep -o '<Counters [^>]*' "$trx" | head -n 1 | awk '{
    for (i = 2; i <= NF; i++) { split($i, kv, "="); gsub(/"/, "", kv[2]); c[kv[1]] = kv[2] }
    print c["passed"] + 0, c["failed"] + 0, c["notExecuted"] + 0
  }'
}

# "part seconds outcome name" for each result of a part, the names unescaped.
results() {
  local trx="$run/part-$1/results/part.trx"
  [[ -f "$trx" ]] || return 0
  awk -v shard="$1" '/<UnitTestResult / {
    name = $0; sub(/.* testName="/, "", name); sub(/".*/, "", name)
    d = $0; sub(/.* duration="/, "", d); sub(/".*/, "", d); split(d, t, ":")
    o = $0; sub(/.* outcome="/, "", o); sub(/".*/, "", o)
    gsub(/&quot;/, "\"", name); gsub(/&apos;/, "\x27", name); gsub(/&lt;/, "<", name); gsub(/&gt;/, ">", name); gsub(/&amp;/, "\\&", name)
    printf "%s %.3f %s %s\n", shard, t[1] * 3600 + t[2] * 60 + t[3], o, name
  }' "$trx"
}

rerun_command() {
  local cmd="KESTRANE_TEST_SHARDS=$shards ./test.sh --part $1"
  [[ -n "$filter" ]] && cmd+=" --filter '$filter'"
  ((${#extra[@]})) && cmd+=" ${extra[*]}"
  echo "$cmd"
}

# Each failure as the console logger wrote it (its first lines), then what the runner said of a hang or a crash.
report_part() {
  local i="$1" dir="$run/part-$1"
  echo
  if [[ ! -f "$dir/exit" ]]; then
    echo "==== part $i/$parts: NOT RUN: no shard took it (each shard's display failed?)"
    return
  fi
  echo "==== part $i/$parts (shard $(cat "$dir/shard")): exit $(cat "$dir/exit"); log $dir/log"
  awk '/^  Failed / { on = 1; n = 0 } /^  (Passed|Skipped) / { on = 0 } on && n++ < 40' "$dir/log"
  grep -E '^(HANG:|DISPLAY FAILURE)|test run was aborted|[Tt]est host process crashed|inactivity time' "$dir/log" || true
  [[ -f "$dir/results/part.trx" ]] || tail -n 30 "$dir/log"
}

# A line a class, and a line a test for the tests of a class of several that took 30 s or more (a split class's
# tests differ: one generator check or one storm seed takes far longer than the next).
record_durations() {
  {
    echo "# Seconds each test class took in a full run, and each test of the heavier classes (./test.sh --record-durations writes this); test.sh balances its shards by them."
    awk '{ name = $0; sub(/^[^ ]+ [^ ]+ [^ ]+ /, "", name); c = name; sub(/\(.*/, "", c); sub(/\.[^.]*$/, "", c)
        t[c] += $2; n[c]++; k++; owner[k] = c; test[k] = name; took[k] = $2 }
      END {
        for (c in t) printf "%.1f %s\n", t[c], c
        for (i = 1; i <= k; i++) if (t[owner[i]] >= 30 && n[owner[i]] > 1) printf "%.1f %s\n", took[i], test[i]
      }' "$run/results.txt" | LC_ALL=C sort -k2
  } >"$durations"
  echo "test.sh: wrote $durations"
}

# What still runs when the run is stopped: the test processes and the displays (each removes its id once it ends).
cleanup() {
  local pid
  for pid in $(cat "$run"/part-*/test.pid "$run"/shard-*/xvfb.pid 2>/dev/null); do kill "$pid" 2>/dev/null || true; done
}

main() {
  cd "$(dirname "$0")"
  local repo="$PWD"
  parse_args "$@"

  scripts/ensure-desktop-libs.sh --with-xvfb
  # dotnet-stack lets a hung test print the test host's stacks (tests/Kestrane.Tests/Support/HangWatchdog.cs).
  dotnet tool restore >/dev/null 2>&1 || echo "test.sh: dotnet tool restore failed; a hung test is reported without stacks." >&2
  export KESTRANE_TEST_HANG_MINUTES="${KESTRANE_TEST_HANG_MINUTES:-10}"
  hang_timeout="$(awk -v m="$KESTRANE_TEST_HANG_MINUTES" 'BEGIN { printf "%ds", m * 60 + 300 }')"

  local started=$SECONDS
  echo "test.sh: building (Release)"
  dotnet build Kestrane.slnx -c Release -nologo -v quiet "-clp:ErrorsOnly;NoSummary"
  assembly="$repo/tests/Kestrane.Tests/bin/Release/net10.0/Kestrane.Tests.dll"
  durations="$repo/tests/test-durations.txt"
  run="$(mktemp -d "${TMPDIR:-/tmp}/kestrane-test-run.XXXXXX")"
  trap cleanup EXIT
  trap 'exit 130' INT TERM

  list_tests
  if [[ ! -s "$run/tests.txt" ]]; then
    echo "test.sh: no test matches${filter:+ the filter '$filter'}"
    echo "0 passed, 0 failed"
    exit 1
  fi
  plan_units
  parts=$(make_parts)

  if [[ -n "$only_part" ]]; then
    ((only_part <= parts)) || { echo "test.sh: part $only_part of $shards shards' split has no test (it has $parts parts)"; echo "0 passed, 0 failed"; exit 0; }
    queue=("$only_part")
  else
    queue=()
    for ((j = 1; j <= parts; j++)); do queue+=("$j"); done
  fi
  local workers=$shards
  ((workers > ${#queue[@]})) && workers=${#queue[@]}
  echo 0 >"$run/queue"
  echo "test.sh: $(wc -l <"$run/tests.txt") tests listed, in ${#queue[@]} part(s) on $workers shard(s); logs in $run"

  local s
  for ((s = 1; s <= workers; s++)); do run_shard "$s" & done
  wait

  local sum_passed=0 sum_failed=0 sum_skipped=0 bad=() passed failed skipped j
  : >"$run/results.txt"
  for j in "${queue[@]}"; do
    read -r passed failed skipped <<<"$(counts "$j")"
    sum_passed=$((sum_passed + passed)) sum_failed=$((sum_failed + failed)) sum_skipped=$((sum_skipped + skipped))
    [[ "$(cat "$run/part-$j/exit" 2>/dev/null)" != 0 || "$failed" != 0 ]] && bad+=("$j")
    results "$j" >>"$run/results.txt"
  done
  for j in "${bad[@]}"; do report_part "$j"; done

  echo
  echo "==== $((sum_passed + sum_failed + sum_skipped)) tests in ${#queue[@]} part(s) on $workers shard(s): $((SECONDS - started)) s from the build to the end;" \
    "the tests took $(awk '{ s += $2 } END { printf "%.0f", s }' "$run/results.txt") s one after another"
  awk '$3 == "Failed" { name = $0; sub(/^[^ ]+ [^ ]+ [^ ]+ /, "", name); print "FAILED in part " $1 ": " name }' "$run/results.txt"
  for j in "${bad[@]}"; do
    # A part that failed without a failed test: its test host crashed or hung, or no shard could run it.
    read -r passed failed skipped <<<"$(counts "$j")"
    ((failed)) || echo "ABORTED part $j: $( [[ -f "$run/part-$j/exit" ]] && echo "its test run ended with exit $(cat "$run/part-$j/exit") (see above and $run/part-$j/log)" || echo "not run")"
    echo "test.sh: rerun part $j alone with: $(rerun_command "$j")"
  done

  if $record; then
    if ((${#bad[@]})); then echo "test.sh: a part failed; $durations is left as it was"; else record_durations; fi
  fi
  if ((${#bad[@]} == 0)); then rm -rf "$run"; fi
  if ((sum_skipped)); then
    echo "$sum_passed passed, $sum_failed failed, $sum_skipped skipped"
  else
    echo "$sum_passed passed, $sum_failed failed"
  fi
  ((${#bad[@]} == 0))
}

main "$@"
