#!/usr/bin/python3
"""Copies the game's fonts into assets/fonts from Debian's Noto packages.

FontStashSharp cannot open .ttc collections, so the CJK face is pulled out of
the collection as a single-face OpenType file. Needs python3-fonttools,
fonts-noto-core and fonts-noto-cjk (apt-get install). Run from the repository root with Debian's /usr/bin/python3.
"""
import shutil
import sys
from pathlib import Path

from fontTools.ttLib import TTCollection

OUT = Path("assets/fonts")
LATIN = Path("/usr/share/fonts/truetype/noto")
CJK = Path("/usr/share/fonts/opentype/noto")
# The JP face carries the full pan-CJK repertoire (kana, hangul, both Chinese scripts).
CJK_FAMILY = "Noto Sans CJK JP"


def extract(ttc_path: Path, family: str, out_path: Path) -> None:
    collection = TTCollection(str(ttc_path))
    for font in collection.fonts:
        if font["name"].getDebugName(1) == family:
            font.save(str(out_path))
            return
    sys.exit(f"{family} not found in {ttc_path}")


def write_licence(copyright_path: Path, name: str, out_path: Path) -> None:
    """Writes the copyright line and the SIL Open Font License text from a Debian copyright file."""
    text = copyright_path.read_text(encoding="utf-8")
    start = text.index(" PREAMBLE")
    body = "SIL OPEN FONT LICENSE Version 1.1\n\n" + text[start:].split("\nLicense:")[0]
    lines = [line[1:] if line.startswith(" ") else line for line in body.splitlines()]
    lines = ["" if line == "." else line for line in lines]
    copyright_line = next(line.strip() for line in text.splitlines() if "Google" in line).removeprefix("Copyright:").strip()
    header = f"{name}: Copyright {copyright_line}\nLicensed under the SIL Open Font License, Version 1.1.\n\n"
    out_path.write_text(header + "\n".join(lines).rstrip() + "\n", encoding="utf-8")


def main() -> None:
    OUT.mkdir(parents=True, exist_ok=True)
    for weight in ("Regular", "Bold"):
        shutil.copyfile(LATIN / f"NotoSans-{weight}.ttf", OUT / f"NotoSans-{weight}.ttf")
        extract(CJK / f"NotoSansCJK-{weight}.ttc", CJK_FAMILY, OUT / f"NotoSansCJKjp-{weight}.otf")
    write_licence(Path("/usr/share/doc/fonts-noto-core/copyright"), "Noto Sans", OUT / "OFL-NotoSans.txt")
    write_licence(Path("/usr/share/doc/fonts-noto-cjk/copyright"), "Noto Sans CJK", OUT / "OFL-NotoSansCJK.txt")
    print("fonts written to", OUT)


if __name__ == "__main__":
    main()
