#!/usr/bin/env python3
"""Difficulty of every level from its proof replay (content/Replays), and the curve over the table.

The figure: 1.5 per change of driving direction (a gear change the drive needed), 0.3 per steering reversal,
the path length over 25 m, and the drive's time over 30 s. Writes docs/difficulty.csv and
docs/difficulty-curve.png (an SVG drawn by ImageMagick). Usage: tools/difficulty.py [--order FIRST] [REPLAYS_DIR] [DOCS_DIR]
"""
import json, math, os, struct, subprocess, sys, zlib

root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
args = [a for i, a in enumerate(sys.argv[1:], 1) if not a.startswith("--") and sys.argv[i - 1] != "--order"]
replays = args[0] if len(args) > 0 else os.path.join(root, "content", "Replays")
docs = args[1] if len(args) > 1 else os.path.join(root, "docs")


def read(path):
    data = open(path, "rb").read()
    assert data[:4] == b"PDRP", path
    size = struct.unpack_from("<i", data, 6)[0]
    rec = zlib.decompress(data[10:-4], -15)
    assert len(rec) == size, path
    hl = struct.unpack_from("<i", rec, 0)[0]
    header = json.loads(rec[4:4 + hl])
    at = 4 + hl
    _frames, fbytes = struct.unpack_from("<ii", rec, at)
    at += 8 + fbytes
    n = struct.unpack_from("<i", rec, at)[0]
    at += 4
    poses = [struct.unpack_from("<i7f", rec, at + 32 * i) for i in range(n)]
    return header, poses


def yaw_of(qx, qy, qz, qw):
    # Heading about y of the car's forward (+z) axis.
    fx = 2 * (qx * qz + qw * qy)
    fz = 1 - 2 * (qx * qx + qy * qy)
    return math.atan2(fx, fz)


def figure(header, poses):
    start = max(0, header.get("StartStep", 0))
    pts = [p for p in poses if p[0] >= start]
    length, changes, reversals = 0.0, 0, 0
    last_dir, last_turn = 0, 0
    for a, b in zip(pts, pts[1:]):
        dx, dz = b[1] - a[1], b[3] - a[3]
        d = math.hypot(dx, dz)
        length += d
        if d < 0.02:
            continue
        h = yaw_of(*a[4:])
        along = dx * math.sin(h) + dz * math.cos(h)
        direction = 1 if along > 0 else -1
        if last_dir and direction != last_dir:
            changes += 1
        last_dir = direction
        turn = (yaw_of(*b[4:]) - h + math.pi) % (2 * math.pi) - math.pi
        if abs(turn) > 0.004:
            s = 1 if turn > 0 else -1
            if last_turn and s != last_turn:
                reversals += 1
            last_turn = s
    seconds = (header["Steps"] - start) * header["FixedDeltaTime"]
    return 1.5 * changes + 0.3 * reversals + length / 25 + seconds / 30, changes, reversals, length, seconds


rows = []
for name in sorted(os.listdir(replays)):
    if not name.endswith(".pdreplay"):
        continue
    header, poses = read(os.path.join(replays, name))
    rows.append((header["Level"],) + figure(header, poses))
rows.sort()
with open(os.path.join(docs, "difficulty.csv"), "w") as f:
    f.write("level,difficulty,direction_changes,steering_reversals,path_m,drive_s\n")
    for r in rows:
        f.write("%d,%.2f,%d,%d,%.1f,%.1f\n" % r)

W, H, M = 1400, 520, 60
top = max(r[1] for r in rows) * 1.1
x = lambda lv: M + (lv - 1) * (W - 2 * M) / max(1, len(rows) - 1)
y = lambda d: H - M - d / top * (H - 2 * M)
svg = ['<svg xmlns="http://www.w3.org/2000/svg" width="%d" height="%d">' % (W, H),
       '<rect width="100%" height="100%" fill="#1E2230"/>',
       '<text x="%d" y="36" fill="#FFFFFF" font-size="24" font-family="DejaVu Sans">Difficulty of each level from its proof drive</text>' % M]
for g in range(0, int(top) + 1, 2):
    svg.append('<line x1="%d" y1="%.1f" x2="%d" y2="%.1f" stroke="#3A4052"/>' % (M, y(g), W - M, y(g)))
    svg.append('<text x="%d" y="%.1f" fill="#9AA3B5" font-size="14" font-family="DejaVu Sans">%d</text>' % (M - 30, y(g) + 5, g))
for lv in range(0, len(rows) + 1, 20):
    svg.append('<text x="%.1f" y="%d" fill="#9AA3B5" font-size="14" font-family="DejaVu Sans">%d</text>' % (x(max(1, lv)) - 8, H - M + 24, max(1, lv)))
svg.append('<line x1="%.1f" y1="%d" x2="%.1f" y2="%d" stroke="#FFC400" stroke-dasharray="6,4"/>' % (x(40.5), M, x(40.5), H - M))
svg.append('<text x="%.1f" y="%d" fill="#FFC400" font-size="14" font-family="DejaVu Sans">hand-made | generated</text>' % (x(40.5) - 80, M - 8))
pts = " ".join("%.1f,%.1f" % (x(r[0]), y(r[1])) for r in rows)
svg.append('<polyline points="%s" fill="none" stroke="#4FC3F7" stroke-width="2"/>' % pts)
for r in rows:
    svg.append('<circle cx="%.1f" cy="%.1f" r="3" fill="#FFFFFF"/>' % (x(r[0]), y(r[1])))
svg.append('<text x="%d" y="%d" fill="#9AA3B5" font-size="14" font-family="DejaVu Sans">level</text>' % (W // 2, H - 14))
svg.append('</svg>')
path = os.path.join(docs, "difficulty-curve.svg")
open(path, "w").write("\n".join(svg))
subprocess.run(["convert", path, os.path.join(docs, "difficulty-curve.png")], check=True)
os.remove(path)
print("difficulty: %d levels, %.2f to %.2f" % (len(rows), min(r[1] for r in rows), max(r[1] for r in rows)))

# --order FIRST: put the table's rows from FIRST on in rising order of the figure, an easier level after every
# four (the easiest fifth are kept apart as breathers). Proofs must be written again afterwards.
if "--order" in sys.argv:
    first = int(sys.argv[sys.argv.index("--order") + 1])
    table_path = os.path.join(root, "content", "Table", "LevelTable_LevelDatas_a.json")
    table = json.load(open(table_path))
    datas = table["LevelDatas"]
    fig = {r[0]: r[1] for r in rows}
    tail = sorted(datas[first - 1:], key=lambda d: fig[d["LevelID"]])
    n_easy = len(tail) // 5
    easy, main = tail[:n_easy], tail[n_easy:]
    ordered = []
    while main or easy:
        for _ in range(4):
            if main:
                ordered.append(main.pop(0))
        if easy:
            ordered.append(easy.pop(0))
    lines = []
    for i, d in enumerate(datas[:first - 1] + ordered):
        lid = i + 1
        reward = d["RewardCarSkin"] if lid < first else (lid - 1) % 7 + 1
        lines.append('    {"LevelID": %d, "World": "%s", "Folder": "%s", "Num": %d, "RewardCarSkin": %d}' % (lid, d["World"], d["Folder"], d["Num"], reward))
    open(table_path, "w").write('{\n  "LevelDatas": [\n' + ",\n".join(lines) + "\n  ]\n}\n")
    print("ordered rows %d-%d by difficulty" % (first, len(datas)))
