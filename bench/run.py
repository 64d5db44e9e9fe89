"""Runs every figure of the performance table and prints it. Started by bench/run (see there)."""
import csv, glob, json, os, random, re, shutil, statistics, subprocess, sys, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
NARRIX = os.path.join(ROOT, "src/Orvo.App/bin/Release/net10.0/narrix")
BENCH = os.path.join(ROOT, "bench/Orvo.Bench/bin/Release/net10.0/Orvo.Bench")
WORK = sys.argv[1]
QUICK = "--quick" in sys.argv
REPS = 3 if QUICK else 7
DATA = os.path.join(WORK, "data")
rows = []


def run(cmd, env=None):
    """Wall seconds, CPU seconds and peak RSS (KB) of one whole process."""
    t0 = time.perf_counter()
    p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, env=env)
    _, status, ru = os.wait4(p.pid, 0)
    wall = time.perf_counter() - t0
    code = os.waitstatus_to_exitcode(status)
    return wall, ru.ru_utime + ru.ru_stime, ru.ru_maxrss, code


def median_of(cmd, reps=REPS, ok=(0,)):
    results = []
    for _ in range(reps):
        r = run(cmd)
        if r[3] not in ok:
            raise SystemExit(f"bench: {' '.join(cmd)} exited {r[3]}")
        results.append(r)
    return (statistics.median(r[0] for r in results), statistics.median(r[1] for r in results),
            max(r[2] for r in results))


def row(figure, value, reference, goal, ratio=None):
    rows.append((figure, value, reference, ratio, goal))


def ms(s):
    return f"{s * 1000:.0f} ms"


def make_big_library():
    """A 5000-node chapter with 50 MB of pictures, sealed as .orvo, in a library of its own."""
    src = os.path.join(WORK, "big-src")
    shutil.copytree(os.path.join(ROOT, "samples/library/moon-cafe/ch1"), src)
    with open(os.path.join(src, "chat_2.json")) as f:
        chat = json.load(f)
    nodes = {"start_id": {"next_id": "n0"}}
    roles = ["r1", "r2", "r3"]
    scenes = sorted(os.path.splitext(n)[0] for n in os.listdir(os.path.join(src, "res", "scene"))
                    if n.endswith((".png", ".webp")))[:3]
    for i in range(5000):
        nodes[f"n{i}"] = {"id": f"n{i}", "type": "chat", "role_id": roles[i % 3], "pos_id": ["left", "right", "center"][i % 3],
                          "scene_bg": scenes[(i // 50) % 3], "content": f"Line {i} of the long night, long enough to look like dialogue.",
                          "next_id": f"n{i + 1}"}
    nodes["n4999"]["end"] = True
    del nodes["n4999"]["next_id"]
    chat["chat_info"] = nodes
    with open(os.path.join(src, "operation.json"), "w") as f:
        f.write("{}")
    with open(os.path.join(src, "chat_2.json"), "w") as f:
        json.dump(chat, f)
    rnd = random.Random(42)
    filler = os.path.join(src, "res", "scene", "filler")
    os.makedirs(filler, exist_ok=True)
    for i in range(400):
        with open(os.path.join(filler, f"layer{i}.png"), "wb") as f:
            f.write(rnd.randbytes(128 * 1024))
    lib = os.path.join(WORK, "biglib", "long-night")
    os.makedirs(lib)
    password = "LongNightBench16"
    code = subprocess.call([NARRIX, "pack", src, "--out", os.path.join(lib, "big.orvo"), "--password", password, "--force"],
                           stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    if code != 0:
        raise SystemExit("bench: packing the 5000-node chapter failed")
    with open(os.path.join(lib, "book.json"), "w") as f:
        json.dump({"book_id": "long_night", "book_name": "Long Night", "chapters": [
            {"chapter_id": "big", "chapter_name": "Big", "chapter_index": 1, "package": "big.orvo", "unzip_password": password}]}, f)
    shutil.rmtree(src)
    return os.path.join(WORK, "biglib"), os.path.join(lib, "big.orvo"), password


def starts():
    # The first run installs the samples; every timed run starts the same chapter from its beginning.
    run([NARRIX, "play", "--headless", "--book", "moon_cafe", "--chapter", "ch1", "--data-dir", DATA])
    lib = os.path.join(DATA, "library", "moon-cafe")
    biglib, bigpkg, bigpw = make_big_library()
    cases = [("ch1.zip", ["--book", "moon_cafe", "--chapter", "ch1"], [os.path.join(lib, "ch1.zip")]),
             ("ch2.orvo", ["--book", "moon_cafe", "--chapter", "ch2"], [os.path.join(lib, "ch2.orvo"), "MoonCafeNight#16"]),
             ("5000 nodes, 50 MB .orvo", ["--book", "long_night", "--chapter", "big", "--library", biglib], [bigpkg, bigpw])]
    for name, play, floor in cases:
        # One virtual second: the first node is open, nothing more is played.
        start = median_of([NARRIX, "play", "--headless", *play, "--data-dir", DATA, "--from-start", "--max-seconds", "1"], ok=(0, 2))
        base = median_of([BENCH, "floor", *floor])
        row(f"cold chapter start, {name}", ms(start[0]), ms(base[0]) + " floor", "<= 1.5x", start[0] / base[0])
    # Validate reads and checks every node; the floor parses the same package's JSON and nothing else.
    check = median_of([NARRIX, "validate", bigpkg, "--password", bigpw], ok=(0, 1))
    base = median_of([BENCH, "floor", bigpkg, bigpw])
    row("validate, 5000-node package", f"{check[0] * 1e6 / 5000:.1f} μs per node", f"{base[0] * 1e6 / 5000:.1f} μs per node floor", "<= 2x", check[0] / base[0])
    # The Release build is ReadyToRun; the same start from a build the JIT compiles, for comparison (built outside the tree).
    jit = os.path.join(WORK, "jit")
    if subprocess.call(["dotnet", "build", os.path.join(ROOT, "src/Orvo.App"), "-c", "Release", "-p:NarrixOutputPublish=true",
                        "--artifacts-path", jit, "-v", "q", "-nologo"], stdout=subprocess.DEVNULL) == 0:
        plain = glob.glob(os.path.join(jit, "bin", "Orvo.App", "*", "narrix"))[0]
        name, play, floor = cases[0]
        start = median_of([plain, "play", "--headless", *play, "--data-dir", DATA, "--from-start", "--max-seconds", "1"], ok=(0, 2))
        base = median_of([BENCH, "floor", *floor])
        row(f"cold chapter start, {name}, JIT build (no ReadyToRun)", ms(start[0]), ms(base[0]) + " floor", "-", start[0] / base[0])
    # The same starts from narrix compiled to native code (Native AOT), published outside the tree.
    native = os.path.join(WORK, "native")
    if subprocess.call(["dotnet", "publish", os.path.join(ROOT, "src/Orvo.App"), "-c", "Release", "-p:NarrixAot=true", "-o", native,
                        "-v", "q", "-nologo"], stdout=subprocess.DEVNULL) == 0:
        for name, play, floor in cases:
            start = median_of([os.path.join(native, "narrix"), "play", "--headless", *play, "--data-dir", DATA, "--from-start",
                               "--max-seconds", "1"], ok=(0, 2))
            base = median_of([BENCH, "floor", *floor])
            row(f"cold chapter start, {name}, Native AOT build", ms(start[0]), ms(base[0]) + " floor", "<= 1.5x", start[0] / base[0])
    # A hundred starts of ch1 in one process: the warm start, and what the process holds after them.
    out = subprocess.run([BENCH, "restarts", os.path.join(DATA, "library"), DATA, "100", os.path.join(lib, "ch1.zip")],
                         capture_output=True, text=True, check=True).stdout
    f = dict(kv.split("=") for kv in out.split("restarts ", 1)[1].split())
    warm, inproc = float(f["warm_ms"]), float(f["floor_ms"])
    row("warm start (a restart in the same process), ch1.zip", f"{warm:.1f} ms", f"{inproc:.1f} ms floor in the same process", "<= 30 ms", warm / inproc)
    other = float(f["other_chapter_ms"])
    row("warm start of another chapter than the last (ch3.zip and ch1.zip in turn)", f"{other:.1f} ms", f"{inproc:.1f} ms floor in the same process", "<= 30 ms", other / inproc)
    heap = (int(f["heap_first"]) / 2**20, int(f["heap_last"]) / 2**20)
    rss = (int(f["rss_first"]) / 2**20, int(f["rss_last"]) / 2**20)
    row("memory after 100 chapter loads (managed heap; resident)", f"{heap[1]:.0f} MB; {rss[1]:.0f} MB", f"{heap[0]:.0f} MB; {rss[0]:.0f} MB after the first",
        "no growth per load", heap[1] / heap[0])
    book = median_of([NARRIX, "play", "--headless", "--book", "moon_cafe", "--chapter", "ch1", "--until", "book-end",
                      "--data-dir", DATA, "--from-start"], reps=3, ok=(0, 2))
    floor = median_of([BENCH, "floor", os.path.join(lib, "ch1.zip")], reps=3)
    row("peak memory reading the sample book", f"{book[2] / 1024:.0f} MB", f"{floor[2] / 1024:.0f} MB floor", "-", book[2] / floor[2])


def cpu_seconds(pid):
    """User and system CPU seconds of a running process so far (all its threads)."""
    with open(f"/proc/{pid}/stat") as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / os.sysconf("SC_CLK_TCK")


def idle():
    """CPU per second of a window left alone on an open chapter, between two moments of one run."""
    if not os.environ.get("DISPLAY"):
        row("idle window CPU per second", "no display", "", "<= 3 % of a core")
        return
    def window(chapter, start, end):
        # The process's own CPU between two moments: what starting it costs (seconds of CPU, varying by
        # tenths between runs) stays out, which the difference of two whole runs let in.
        cmd = [NARRIX, "read", "--book", "moon_cafe", "--chapter", chapter, "--data-dir", DATA, "--from-start",
               "--screenshot", os.path.join(WORK, "idle.png"), "--exit-after", str(end + 2)]
        t0 = time.perf_counter()
        p = subprocess.Popen(cmd, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        marks = []
        for at in (start, end):
            time.sleep(max(0, t0 + at - time.perf_counter()))
            marks.append((time.perf_counter(), cpu_seconds(p.pid)))
        if p.wait() != 0:
            raise SystemExit(f"bench: {' '.join(cmd)} exited {p.returncode}")
        return (marks[1][1] - marks[0][1]) / (marks[1][0] - marks[0][0])
    # ch2 opens on a still scene; ch1 on falling rain, which animates. The first two windows start
    # after the first node's typing and the tap hint's and title bar's arrival (about ten seconds after
    # the node), so they measure the window left alone. The third starts after the typing and ends after
    # that arrival: it takes in the entrances, on purpose.
    for chapter, what, start, end in [("ch2", "a still scene", 14, 24), ("ch1", "rain falling (animates)", 14, 24),
                                      ("ch2", "a still scene, the tap hint and title bar arriving", 7, 17)]:
        shares = sorted(window(chapter, start, end) for _ in range(3 if QUICK else 5))
        share = statistics.median(shares)
        row(f"idle window CPU per second, {what}", f"{share * 1000:.0f} ms ({shares[0] * 1000:.0f}–{shares[-1] * 1000:.0f})",
            "1000 ms (one core)", "<= 3 %", share)


UNITS = {"ns": 1e-9, "μs": 1e-6, "us": 1e-6, "ms": 1e-3, "s": 1.0}


def seconds(text):
    value, unit = text.replace(",", "").split()
    return float(value) * UNITS[unit]


def in_process():
    art = os.path.join(WORK, "bdn")
    job = ["--job", "short"] if QUICK else ["--job", "short", "--warmupCount", "3", "--iterationCount", "10"]
    subprocess.check_call([BENCH, "--filter", "*AdvanceBench*", "*BoardReadBench*", "*GalleryFrameBench*", "*NodeStorageBench*", "*StageFrameBench*",
                           *job, "--exporters", "csv", "--artifacts", art], stdout=subprocess.DEVNULL)
    results = {}
    for path in glob.glob(os.path.join(art, "results", "*-report.csv")):
        if "StageFrameBench" in path:
            continue
        with open(path, encoding="utf-8") as f:
            for r in csv.DictReader(f):
                results[r["Method"]] = r
    stage = {}
    for path in glob.glob(os.path.join(art, "results", "*StageFrameBench-report.csv")):
        with open(path, encoding="utf-8") as f:
            for r in csv.DictReader(f):
                stage[r["Method"]] = r
    def mean(m, table=results):
        return seconds(table[m]["Mean"])
    def alloc(m, table=results):
        return table[m].get("Allocated", "-")
    adv, disp = mean("AdvanceOneNode"), mean("DispatchToEmptyHandlers")
    row("one node advance", f"{adv * 1e6:.2f} μs, {alloc('AdvanceOneNode')}", f"{disp * 1e6:.3f} μs empty dispatch", "<= 20x", adv / disp)
    frame, budget = mean("SteadyFrame"), mean("Budget")
    row("steady frame of the gallery's busiest scene, CPU", f"{frame * 1e3:.3f} ms", f"{budget * 1e3:.1f} ms budget", "<= 15 %", frame / budget)
    row("allocations per steady frame", alloc("SteadyFrame"), "0 B", "0 B")
    typing = mean("FrameWithTextChange")
    row("the same frame with a wrapped label retyped, CPU", f"{typing * 1e3:.3f} ms, {alloc('FrameWithTextChange')}", f"{budget * 1e3:.1f} ms budget", "<= 15 %", typing / budget)
    if stage:
        budget = mean("Budget", stage)
        for method, what in [("TypingFrame", "a bubble typing"), ("SteadyFrame", "settled")]:
            row(f"full stage frame (scene, three dressed figures, a bubble), {what}, CPU", f"{mean(method, stage) * 1e3:.3f} ms, {alloc(method, stage)}",
                f"{budget * 1e3:.1f} ms budget", "<= 15 %", mean(method, stage) / budget)
    disk, memory = mean("OnDisk"), mean("InMemory")
    row("per-node storage writes (3), on disk", f"{disk * 1e6:.1f} μs", f"{memory * 1e6:.1f} μs in memory", "<= 3x", disk / memory)
    board, parse = mean("ReadStoryBoard"), mean("ParseJsonDocument")
    row("reading a 5000-node chapter", f"{board * 1e3:.2f} ms", f"{parse * 1e3:.2f} ms JsonDocument.Parse", "<= 2x", board / parse)


def main():
    os.makedirs(DATA, exist_ok=True)
    only = [a for a in sys.argv[2:] if not a.startswith("--")]
    for name, step in [("start", starts), ("idle", idle), ("inproc", in_process)]:
        if not only or name in only:
            step()
    commit = subprocess.run(["git", "-C", ROOT, "rev-parse", "--short", "HEAD"], capture_output=True, text=True).stdout.strip()
    dirty = subprocess.run(["git", "-C", ROOT, "status", "--porcelain", "--untracked-files=no"], capture_output=True, text=True).stdout.strip()
    print(f"commit {commit}{' (with local changes)' if dirty else ''}, {time.strftime('%Y-%m-%d %H:%M UTC', time.gmtime())}, {os.cpu_count()} cores, load average {os.getloadavg()[0]:.1f}")
    print()
    print("| figure | measured | reference (same run) | ratio | goal |")
    print("|---|---|---|---|---|")
    for figure, value, reference, ratio, goal in rows:
        shown = "-" if ratio is None else (f"{ratio * 100:.1f} %" if "%" in goal else f"{ratio:.2f}x")
        print(f"| {figure} | {value} | {reference} | {shown} | {goal} |")


main()
