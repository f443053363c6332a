#!/usr/bin/env python3
"""Fails unless a 540x960 screenshot of the game shows its 8x8 board: every cell centre in a cell
colour (empty or one of the pieces') and the lines between cells in the board's colour."""
import sys

from png_has_content import pixels

WIDTH, HEIGHT = 540, 960
EMPTY = (0x3A, 0x47, 0x5E)
BOARD = (0x26, 0x32, 0x4A)
PIECES = [(0xF2, 0x5F, 0x5C), (0xFF, 0xB3, 0x47), (0xFF, 0xE0, 0x66), (0x70, 0xC1, 0xB3),
          (0x50, 0xA2, 0xD8), (0x9B, 0x7E, 0xDE), (0xE7, 0x7F, 0xB8)]
# Canvas 1080x1920 at half size: cell pitch 60 px, the board's centre 55 px above the window's.
PITCH, CENTRE_X, CENTRE_Y = 60, WIDTH / 2, HEIGHT / 2 - 55


def near(a, b, tolerance=6):
    return all(abs(x - y) <= tolerance for x, y in zip(a, b))


def main(path):
    data = pixels(path)
    if len(data) != WIDTH * HEIGHT:
        print(f"{path}: expected a {WIDTH}x{HEIGHT} picture")
        return 1
    at = lambda x, y: tuple(data[int(y) * WIDTH + int(x)])
    cells = lines = 0
    for r in range(8):
        for c in range(8):
            x = CENTRE_X + (c - 3.5) * PITCH
            y = CENTRE_Y - (3.5 - r) * PITCH
            if any(near(at(x, y), colour) for colour in [EMPTY] + PIECES):
                cells += 1
            # The gap right of the cell (and, for the last column, the board's margin).
            if near(at(x + PITCH / 2, y), BOARD):
                lines += 1
    print(f"{path}: {cells} of 64 cell centres in a cell colour, {lines} of 64 gaps in the board colour")
    return 0 if cells == 64 and lines >= 60 else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1]))
