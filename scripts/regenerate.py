"""Regenerates every generated file of content/ (and the audio test fixture), running the generators in the order
their inputs need. From the repository root:

    python3 -m scripts.regenerate              every generator, in order
    python3 -m scripts.regenerate NAME...      only these (still in that order)
    python3 -m scripts.regenerate --list       the generators' names, in order
    python3 -m scripts.regenerate --check [NAME...]
                                               runs each generator alone over a copy of the checkout and names the
                                               files it writes otherwise than they are (exit 1), the checkout untouched

A generator writes only what it owns (docs/content.md lists which folders of content/ each one writes), and the same
sources give the same bytes, so running it over a checkout changes nothing unless its sources changed."""
import filecmp, importlib, os, shutil, subprocess, sys, tempfile, time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))

# make_moon_content draws with make_menu_content's figures; make_map_content (with media_content, chapter_end_content
# and the map_* modules) reads the sound clips that make_sound_content registers in content/catalog.json and the
# dialogs and map sources, and rewrites the catalogue's generated block last.
GENERATORS = [
    "make_sound_content",
    "make_audio_fixtures",
    "make_framework_content",
    "make_lantern_video",
    "make_menu_content",
    "make_moon_content",
    "make_avatar_content",
    "make_map_content",
]

# What the generators write outside content/ (copied for the check and compared with content/).
OUTSIDE_CONTENT = ["tests/Kestrane.Tests/Platform/Audio/Fixtures"]


def differences(a, b):
    """The paths under both folders whose bytes differ, or that only one of them holds."""
    found = []
    cmp = filecmp.dircmp(a, b, ignore=["__pycache__"])
    def walk(c, at):
        found.extend(os.path.join(at, n) for n in c.left_only + c.right_only + c.funny_files)
        for n in c.common_files:
            if not filecmp.cmp(os.path.join(c.left, n), os.path.join(c.right, n), shallow=False):
                found.append(os.path.join(at, n))
        for n, sub in sorted(c.subdirs.items()):
            walk(sub, os.path.join(at, n))
    walk(cmp, "")
    return sorted(found)


def check(names):
    failed = False
    for name in names:
        with tempfile.TemporaryDirectory(prefix="kst-regenerate-") as tmp:
            folders = ["content"] + [f for f in OUTSIDE_CONTENT if os.path.isdir(os.path.join(ROOT, f))]
            shutil.copytree(os.path.join(ROOT, "scripts"), os.path.join(tmp, "scripts"), ignore=shutil.ignore_patterns("__pycache__"))
            for folder in folders:
                shutil.copytree(os.path.join(ROOT, folder), os.path.join(tmp, folder))
            run = subprocess.run([sys.executable, "-m", f"{__package__}.regenerate", name], cwd=tmp, capture_output=True, text=True)
            if run.returncode != 0:
                print(f"{name} failed (exit {run.returncode}):\n{run.stdout}{run.stderr}")
                failed = True
                continue
            changed = [os.path.join(f, d) for f in folders for d in differences(os.path.join(ROOT, f), os.path.join(tmp, f))]
            if changed:
                shown = changed[:20] + ([f"... and {len(changed) - 20} more"] if len(changed) > 20 else [])
                print(f"{name} writes {len(changed)} file(s) otherwise than they are in the checkout: edit the generator, not "
                      f"what it writes, then run `python3 -m scripts.regenerate {name}` and commit the result:\n  " + "\n  ".join(shown))
                failed = True
            else:
                print(f"{name}: the checkout holds what it writes")
    return 1 if failed else 0


def main(args):
    checking = args[:1] == ["--check"]
    if checking:
        args = args[1:]
    if args == ["--list"]:
        print("\n".join(GENERATORS))
        return 0
    unknown = [a for a in args if a not in GENERATORS]
    if unknown or any(a.startswith("-") for a in args):
        print(f"regenerate: unknown generator {', '.join(unknown)}; the generators are: {', '.join(GENERATORS)}", file=sys.stderr)
        return 2
    if checking:
        return check([g for g in GENERATORS if not args or g in args])
    os.chdir(ROOT)
    for name in [g for g in GENERATORS if not args or g in args]:
        started = time.monotonic()
        importlib.import_module(f".{name}", __package__).main()
        print(f"regenerate: {name} ({time.monotonic() - started:.1f} s)", flush=True)
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
