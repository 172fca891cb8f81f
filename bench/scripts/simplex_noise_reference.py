#!/usr/bin/env python3
"""Reference values of the shell's 2D simplex noise, computed apart from the C# code.

Every operation is rounded to IEEE single precision, the way the shell computes it: a double result of one
add, subtract, multiply or divide of two singles, rounded once to single, is the correctly rounded single.
Prints one C# test-table row per point: x, y, snoise(x, y).

    python3 bench/scripts/simplex_noise_reference.py
"""
import math
import struct


def f32(x):
    return struct.unpack("<f", struct.pack("<f", x))[0]


CX = f32(0.21132487)
CY = f32(0.36602542)
CZ = f32(-0.57735026)
CW = f32(0.024390243)
K1 = f32(1.7928429)
K2 = f32(0.85373473)


def add(a, b):
    return f32(a + b)


def sub(a, b):
    return f32(a - b)


def mul(a, b):
    return f32(a * b)


def div(a, b):
    return f32(a / b)


def mod289(x):
    return sub(x, mul(math.floor(div(x, 289.0)), 289.0))


def permute(x):
    return mod289(add(mul(mul(34.0, x), x), x))


def frac(x):
    return sub(x, math.floor(x))


def snoise(vx, vy):
    vx, vy = f32(vx), f32(vy)
    s = mul(add(vx, vy), CY)
    ix, iy = math.floor(add(vx, s)), math.floor(add(vy, s))
    t = mul(add(ix, iy), CX)
    x0 = (add(sub(vx, ix), t), add(sub(vy, iy), t))
    i1 = (1.0, 0.0) if x0[0] > x0[1] else (0.0, 1.0)
    x12 = (sub(add(x0[0], CX), i1[0]), sub(add(x0[1], CX), i1[1]), add(x0[0], CZ), add(x0[1], CZ))
    ix, iy = mod289(ix), mod289(iy)
    inner = [permute(add(iy, c)) for c in (0.0, i1[1], 1.0)]
    p = [permute(add(add(inner[k], ix), c)) for k, c in enumerate((0.0, i1[0], 1.0))]

    def dot2(ax, ay):
        return add(mul(ax, ax), mul(ay, ay))

    d = (dot2(x0[0], x0[1]), dot2(x12[0], x12[1]), dot2(x12[2], x12[3]))
    m = [max(sub(0.5, dk), 0.0) for dk in d]
    m = [mul(mk, mk) for mk in m]
    m = [mul(mk, mk) for mk in m]
    x = [sub(mul(frac(mul(pk, CW)), 2.0), 1.0) for pk in p]
    h = [sub(abs(xk), 0.5) for xk in x]
    a0 = [sub(xk, math.floor(add(xk, 0.5))) for xk in x]
    m = [mul(m[k], sub(K1, mul(add(mul(a0[k], a0[k]), mul(h[k], h[k])), K2))) for k in range(3)]
    g = (
        add(mul(a0[0], x0[0]), mul(h[0], x0[1])),
        add(mul(a0[1], x12[0]), mul(h[1], x12[1])),
        add(mul(a0[2], x12[2]), mul(h[2], x12[3])),
    )
    total = add(add(mul(m[0], g[0]), mul(m[1], g[1])), mul(m[2], g[2]))
    return mul(130.0, total)


POINTS = [
    (0.0, 0.0),
    (0.5, 0.5),
    (0.25, 0.75),
    (0.75, 0.25),
    (1.3, -2.7),
    (-0.6, -0.2),
    (3.0, 4.0),
    (10.25, 3.75),
    (-5.5, 7.1),
    (100.1, 200.2),
    (-300.7, 288.9),
    (1234.5, -987.25),
]

if __name__ == "__main__":
    for px, py in POINTS:
        print(f"[InlineData({px!r}f, {py!r}f, {snoise(px, py):.9g}f)]")
