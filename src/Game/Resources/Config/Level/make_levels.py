#!/usr/bin/env python3
"""Writes level.json beside this script: the board layouts of the tile puzzle.

Each level is a grid of `row` x `col` cells; a cell above 0 holds a tile. The board adds an empty ring one
cell wide around the grid, so a level takes (col + 2) x (row + 2) cells of `tw` x `th` units. Cells are
sized so that the whole board, ring included, fits BOARD_WIDTH x BOARD_HEIGHT units of the 750 x 1334
design screen. Every level holds an even number of tiles.

Run: python3 make_levels.py   (deterministic: the same file every time)
"""
import json
import math
import os
import random

BOARD_WIDTH = 750       # the design width
BOARD_HEIGHT = 900      # the play area between the top bar and the prop bar
MAX_CELL_WIDTH = 112    # the tile card's native width; small boards do not grow beyond it
CELL_ASPECT = 1.07      # tile cards are slightly taller than wide (112 x 120)


# ---- shapes: each takes (r, c, R, C) and tells whether the cell holds a tile ----

def full(r, c, R, C):
    return True


def frame(thickness):
    def shape(r, c, R, C):
        return min(r, c, R - 1 - r, C - 1 - c) < thickness
    return shape


def rings(r, c, R, C):
    # concentric rectangles with a gap between them
    return min(r, c, R - 1 - r, C - 1 - c) % 2 == 0


def center_hole(hole_rows, hole_cols):
    def shape(r, c, R, C):
        top, left = (R - hole_rows) // 2, (C - hole_cols) // 2
        return not (top <= r < top + hole_rows and left <= c < left + hole_cols)
    return shape


def diamond(r, c, R, C):
    cr, cc = (R - 1) / 2, (C - 1) / 2
    return abs(r - cr) / (R / 2) + abs(c - cc) / (C / 2) <= 1.0


def plus(width):
    def shape(r, c, R, C):
        rows = abs(r - (R - 1) / 2) < width / 2
        cols = abs(c - (C - 1) / 2) < width / 2
        return rows or cols
    return shape


def cross_diagonals(r, c, R, C):
    # an X: cells near either diagonal of the grid
    u, v = r / (R - 1), c / (C - 1)
    return abs(u - v) <= 0.2 or abs(u - (1 - v)) <= 0.2


def checker(r, c, R, C):
    return (r + c) % 2 == 0


def row_stripes(r, c, R, C):
    return r % 3 != 1


def col_stripes(r, c, R, C):
    return c % 3 != 1


def pyramid(r, c, R, C):
    half = (r + 1) * (C / 2) / R
    return abs(c - (C - 1) / 2) < half + 0.01


def hourglass(r, c, R, C):
    d = abs(r - (R - 1) / 2) / ((R - 1) / 2)
    half = max(1.0, d * C / 2)
    return abs(c - (C - 1) / 2) < half


def heart(r, c, R, C):
    x = (c - (C - 1) / 2) / (C / 2) * 1.25
    y = ((R - 1) / 2 - r) / (R / 2) * 1.3 + 0.2
    return (x * x + y * y - 1) ** 3 - x * x * y ** 3 <= 0


def h_shape(r, c, R, C):
    return c < 2 or c >= C - 2 or abs(r - (R - 1) / 2) < 1


def corners(r, c, R, C):
    # four blocks in the corners, parted by an empty middle band each way
    return abs(r - (R - 1) / 2) >= 1 and abs(c - (C - 1) / 2) >= 1


def stairs(r, c, R, C):
    # asymmetric: a staircase rising to the right
    return c <= (r + 1) * C / R + 0.5


def l_shape(r, c, R, C):
    return c < (C + 1) // 2 or r >= R // 2


def zigzag(r, c, R, C):
    # asymmetric: rows shifted left and right in turn
    return (c < C - 2) if (r // 2) % 2 == 0 else (c >= 2)


def t_shape(r, c, R, C):
    return r < 2 or abs(c - (C - 1) / 2) < 1.5


def arrow(r, c, R, C):
    # asymmetric: an arrow pointing right
    cr = (R - 1) / 2
    head = C // 2
    if c >= head:
        return abs(r - cr) <= (C - 1 - c) * R / (2 * (C - head)) + 0.01
    return abs(r - cr) < max(1.0, R / 5)


def blob(seed):
    # asymmetric: a random connected blob grown from the centre
    def make(R, C):
        rng = random.Random(seed)
        cells = {(R // 2, C // 2)}
        target = int(R * C * 0.72)
        while len(cells) < target:
            r, c = rng.choice(sorted(cells))
            dr, dc = rng.choice([(0, 1), (1, 0), (0, -1), (-1, 0)])
            nr, nc = r + dr, c + dc
            if 0 <= nr < R and 0 <= nc < C:
                cells.add((nr, nc))
        return cells

    cache = {}

    def shape(r, c, R, C):
        if (R, C) not in cache:
            cache[(R, C)] = make(R, C)
        return (r, c) in cache[(R, C)]
    return shape


def mirrored(inner):
    # left-right mirror of an asymmetric shape: symmetric, but different from its source
    def shape(r, c, R, C):
        return inner(r, 2 * min(c, C - 1 - c), R, C)
    return shape


# ---- the level list: (rows, cols, shape), in play order ----

LEVELS = [
    (2, 4, full), (3, 4, full), (4, 4, full), (4, 5, checker), (4, 6, full),
    (5, 4, frame(1)), (5, 5, diamond), (4, 6, center_hole(2, 2)), (5, 6, stairs), (6, 4, full),
    (5, 6, plus(2)), (6, 5, pyramid), (6, 6, checker), (5, 6, l_shape), (6, 6, frame(2)),
    (6, 6, heart), (6, 5, hourglass), (6, 6, blob(17)), (6, 6, row_stripes), (6, 7, diamond),
    (7, 6, zigzag), (7, 6, h_shape), (6, 7, center_hole(2, 3)), (7, 7, plus(3)), (7, 6, arrow),
    (7, 7, rings), (7, 6, col_stripes), (7, 7, cross_diagonals), (8, 6, t_shape), (7, 7, blob(29)),
    (8, 6, full), (8, 7, heart), (8, 6, stairs), (8, 7, checker), (8, 7, frame(2)),
    (8, 6, corners), (8, 7, pyramid), (8, 7, l_shape), (8, 8, diamond), (8, 8, center_hole(4, 2)),
    (8, 8, zigzag), (9, 7, hourglass), (8, 8, rings), (9, 7, arrow), (9, 8, blob(41)),
    (9, 8, plus(4)), (9, 8, row_stripes), (9, 7, h_shape), (9, 8, heart), (9, 8, mirrored(stairs)),
    (9, 8, cross_diagonals), (9, 8, frame(3)), (9, 8, checker), (9, 8, col_stripes), (9, 8, t_shape),
    (9, 8, blob(53)), (9, 8, corners), (9, 8, pyramid), (9, 8, zigzag), (9, 8, center_hole(3, 4)),
    (9, 8, mirrored(arrow)), (9, 8, diamond), (9, 8, blob(67)), (9, 8, full),
]


def cell_size(rows, cols):
    tw = min(MAX_CELL_WIDTH, BOARD_WIDTH // (cols + 2), math.floor(BOARD_HEIGHT / ((rows + 2) * CELL_ASPECT)))
    th = round(tw * CELL_ASPECT)
    while (rows + 2) * th > BOARD_HEIGHT:
        tw -= 1
        th = round(tw * CELL_ASPECT)
    return tw, th


def make_grid(rows, cols, shape):
    grid = [[1 if shape(r, c, rows, cols) else 0 for c in range(cols)] for r in range(rows)]
    if sum(map(sum, grid)) % 2 == 1:
        remove_one(grid)
    return crop(grid)


def crop(grid):
    """Drops empty outer rows and columns: the board's own ring already gives the space around the tiles."""
    while not any(grid[0]):
        grid = grid[1:]
    while not any(grid[-1]):
        grid = grid[:-1]
    while not any(row[0] for row in grid):
        grid = [row[1:] for row in grid]
    while not any(row[-1] for row in grid):
        grid = [row[:-1] for row in grid]
    return grid


def remove_one(grid):
    """Makes the tile count even by clearing one cell that keeps the layout's mirror symmetry."""
    rows, cols = len(grid), len(grid[0])
    left_right = all(grid[r][c] == grid[r][cols - 1 - c] for r in range(rows) for c in range(cols))
    up_down = all(grid[r][c] == grid[rows - 1 - r][c] for r in range(rows) for c in range(cols))

    def keeps_symmetry(r, c):
        return (not left_right or 2 * c == cols - 1) and (not up_down or 2 * r == rows - 1)

    candidates = [(r, c) for r in range(rows) for c in range(cols) if grid[r][c] and keeps_symmetry(r, c)]
    if not candidates:
        candidates = [(r, c) for r in range(rows) for c in range(cols) if grid[r][c]]
    r, c = min(candidates, key=lambda p: (abs(p[0] - (rows - 1) / 2) + abs(p[1] - (cols - 1) / 2), p))
    grid[r][c] = 0


def build():
    levels = []
    for number, (rows, cols, shape) in enumerate(LEVELS, start=1):
        grid = make_grid(rows, cols, shape)
        rows, cols = len(grid), len(grid[0])
        tiles = sum(map(sum, grid))
        if tiles < 8:
            raise SystemExit(f"level {number}: only {tiles} tiles")
        tw, th = cell_size(rows, cols)
        levels.append({"id": number, "row": rows, "col": cols, "tw": tw, "th": th, "list": grid})
    return levels


def write(levels, path):
    lines = ['{"data": [']
    for i, level in enumerate(levels):
        head = ", ".join(f'"{k}": {level[k]}' for k in ("id", "row", "col", "tw", "th"))
        body = ",\n".join("    " + json.dumps(row, separators=(",", ":")) for row in level["list"])
        tail = "," if i < len(levels) - 1 else ""
        lines.append(f'  {{{head}, "list": [\n{body}\n  ]}}{tail}')
    lines.append("]}")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines) + "\n")


if __name__ == "__main__":
    here = os.path.dirname(os.path.abspath(__file__))
    levels = build()
    write(levels, os.path.join(here, "level.json"))
    print(f"{len(levels)} levels written")
