# Builds the nurse character, her equipment, props, the door and the backdrop, and exports them as .glb.
# Run through build.sh (Blender 3.4, background mode). Every number the model is made of is stated here;
# nothing is random except through the seeded generator below, so a rebuild gives the same files.
#
# Blender axes: z up, she faces -y, her left hand is on +x. The glTF export turns this into y up, facing +z.

import math
import os
import random
import sys

import bmesh
import bpy
from mathutils import Matrix, Quaternion, Vector
from mathutils.bvhtree import BVHTree
from mathutils.kdtree import KDTree

RNG = random.Random(15)
FPS = 30

# ---------------------------------------------------------------- proportions (metres)
HEIGHT = 1.65
HEAD_H = HEIGHT / 7.0                      # seven heads tall
HEAD_R = Vector((0.084, 0.096, 0.102))     # half width, half depth, half height of the skull (a round skull)
HEAD_C = Vector((0.0, 0.004, HEIGHT - HEAD_R.z - 0.010))   # the crown and the hair on it reach HEIGHT
BUN_AT = Vector((0.0, 0.114, 0.046))       # the bun's centre from HEAD_C: at the back, above the straps
JAW_Z = 0.96                               # the lower half of the head is this much shorter than the upper
HEAD_SX = HEAD_R.x / 0.079                 # what rides round the head was sized for a 0.079 half width
SHOULDER = Vector((0.175, 0.0, 1.345))     # left shoulder joint
ARM_ANGLE = math.radians(45.0)             # rest pose: arms 45 degrees down from horizontal
UPPER_ARM, FORE_ARM = 0.28, 0.245
HIP = Vector((0.088, 0.0, 0.86))
KNEE_Z, ANKLE_Z = 0.47, 0.085
EYE_DROP = 0.013                           # eyes a little below the middle of the head

# ---------------------------------------------------------------- colours (sRGB hex)
COL = {
    "skin": "#D9A07A", "scrubs": "#6FA8DC", "scrubs_trim": "#5A93C8", "hair": "#2A1C15",
    "eye_white": "#F4F1EC", "iris": "#3A2A20", "highlight": "#FFFFFF", "brow": "#3A2419",
    "lips": "#C2646A", "cheek": "#DE9A84", "clogs": "#F6F6F4", "badge": "#FFFFFF", "badge_band": "#2F80ED",
    "gown": "#FFE98A", "gown_ties": "#E07B00", "mask": "#FAFAF8", "mask_loop": "#E9ECEF",
    "lens": "#DDEEFF", "band": "#2F80ED", "shield": "#E6F4FF", "gloves": "#7E57C2", "gel": "#EAF6FF",
    "table": "#C9CED3", "metal": "#A7AEB5", "bottle": "#EEF5F7", "pump": "#3D7CC9", "box": "#EDE7F6",
    "bowl": "#B7C0C8", "clipboard": "#8D6E63", "paper": "#FBFBF8", "chain": "#F2C94C", "post": "#6B7680",
    "sign": "#FFFFFF", "sign_icon": "#2F80ED", "bin": "#90A4AE",
    "door": "#D8C7A9", "door_frame": "#E8ECEF", "door_handle": "#9AA3AB", "door_window": "#CFE3F1",
    "wall": "#E4E9EC", "wall_panel": "#D5E3EA", "rail": "#B4C3CC", "ceiling": "#F4F6F7", "floor": "#DADEE0",
    "floor_alt": "#D2D7DA", "skirting": "#AEBBC3",
}


def lin(hexcol, alpha=1.0):
    h = hexcol.lstrip("#")
    out = []
    for i in (0, 2, 4):
        c = int(h[i:i + 2], 16) / 255.0
        out.append(c / 12.92 if c <= 0.04045 else ((c + 0.055) / 1.055) ** 2.4)
    return (out[0], out[1], out[2], alpha)


# ---------------------------------------------------------------- scene helpers
def reset_scene():
    bpy.ops.wm.read_factory_settings(use_empty=True)
    scene = bpy.context.scene
    scene.render.fps = FPS
    scene.frame_start = 0
    scene.frame_end = 0
    return scene


MATS = {}


def material(name, colour, rough=0.7, metal=0.0, alpha=1.0, emit=0.0):
    if name in MATS:
        return MATS[name]
    m = bpy.data.materials.new(name)
    m.use_nodes = True
    bsdf = m.node_tree.nodes["Principled BSDF"]
    bsdf.inputs["Base Color"].default_value = lin(colour)
    bsdf.inputs["Roughness"].default_value = rough
    bsdf.inputs["Metallic"].default_value = metal
    bsdf.inputs["Specular"].default_value = 0.3
    if alpha < 1.0:
        bsdf.inputs["Alpha"].default_value = alpha
        m.blend_method = "BLEND"
        m.shadow_method = "HASHED"
        m.show_transparent_back = False
    if emit > 0.0:
        bsdf.inputs["Emission"].default_value = lin(colour)
        bsdf.inputs["Emission Strength"].default_value = emit
    m.diffuse_color = lin(colour, alpha)
    MATS[name] = m
    return m


def link(obj, parent=None):
    bpy.context.scene.collection.objects.link(obj)
    if parent is not None:
        obj.parent = parent
    return obj


def empty(name, parent=None, loc=(0, 0, 0)):
    e = bpy.data.objects.new(name, None)
    e.location = loc
    return link(e, parent)


def canonical(bm):
    """Vertices and faces in an order that depends only on the geometry (some of Blender's mesh operations order
    them by memory address, which would change decimation results and the exported bytes)."""
    bm.verts.index_update()
    def vkey(v):
        # position first; coincident vertices are told apart by their neighbours
        nb = sum((e.other_vert(v).co for e in v.link_edges), Vector())
        return (round(v.co.z, 6), round(v.co.y, 6), round(v.co.x, 6), round(nb.z, 5), round(nb.y, 5), round(nb.x, 5),
                len(v.link_edges), v.index)

    order = sorted(bm.verts, key=vkey)
    rank = {v: r for r, v in enumerate(order)}
    bm.verts.sort(key=lambda v: rank[v])
    bm.verts.index_update()

    def key(f):
        idx = [v.index for v in f.verts]
        k = idx.index(min(idx))
        return (f.material_index, idx[k:] + idx[:k])

    forder = sorted(bm.faces, key=key)
    frank = {f: r for r, f in enumerate(forder)}
    bm.faces.sort(key=lambda f: frank[f])
    bm.faces.index_update()


def canonical_mesh(me):
    bm = bmesh.new()
    bm.from_mesh(me)
    canonical(bm)
    bm.to_mesh(me)
    bm.free()


def obj_from_bm(name, bm, mat=None, smooth=True, parent=None):
    me = bpy.data.meshes.new(name)
    canonical(bm)
    bm.to_mesh(me)
    bm.free()
    if mat is not None:
        me.materials.append(mat)
    me.polygons.foreach_set("use_smooth", [smooth] * len(me.polygons))
    return link(bpy.data.objects.new(name, me), parent)


def apply_modifiers(obj):
    dg = bpy.context.evaluated_depsgraph_get()
    me = bpy.data.meshes.new_from_object(obj.evaluated_get(dg))
    old = obj.data
    obj.modifiers.clear()
    obj.data = me
    me.name = obj.name
    bpy.data.meshes.remove(old)
    canonical_mesh(me)
    return obj


def smooth_all(obj, on=True):
    obj.data.polygons.foreach_set("use_smooth", [on] * len(obj.data.polygons))


def add_mat(obj, mat):
    for i, m in enumerate(obj.data.materials):
        if m == mat:
            return i
    obj.data.materials.append(mat)
    return len(obj.data.materials) - 1


def set_face_mat(obj, mat, pred):
    idx = add_mat(obj, mat)
    me = obj.data
    for p in me.polygons:
        if pred(p.center, p.normal):
            p.material_index = idx


def join(objs, name):
    """Joins mesh objects into the first one (plain data merge, no operators)."""
    bpy.context.view_layer.update()
    bm = bmesh.new()
    mats = []
    for o in objs:
        me = o.data.copy()
        me.transform(o.matrix_world)
        remap = []
        for m in me.materials:
            if m not in mats:
                mats.append(m)
            remap.append(mats.index(m))
        for p in me.polygons:
            p.material_index = remap[p.material_index] if remap else 0
        # keep smooth flags
        bm.from_mesh(me)
        bpy.data.meshes.remove(me)
    for o in objs:
        bpy.data.objects.remove(o)
    me = bpy.data.meshes.new(name)
    canonical(bm)
    bm.to_mesh(me)
    bm.free()
    for m in mats:
        me.materials.append(m)
    return link(bpy.data.objects.new(name, me))


def skin_object(name, verts, edges, radii, levels=2, mat=None, smooth_iter=0, roots=(0,)):
    """An organic tube network: skin modifier over a vertex graph, then subdivision."""
    me = bpy.data.meshes.new(name)
    me.from_pydata([tuple(v) for v in verts], edges, [])
    obj = link(bpy.data.objects.new(name, me))
    sk = obj.modifiers.new("skin", "SKIN")
    sk.use_smooth_shade = True
    sk.branch_smoothing = 0.6
    for i, r in enumerate(radii):
        rr = r if isinstance(r, tuple) else (r, r)
        me.skin_vertices[0].data[i].radius = rr
    for r_ in roots:
        me.skin_vertices[0].data[r_].use_root = True
    sub = obj.modifiers.new("sub", "SUBSURF")
    sub.levels = levels
    sub.render_levels = levels
    if smooth_iter:
        sm = obj.modifiers.new("smooth", "SMOOTH")
        sm.iterations = smooth_iter
        sm.factor = 0.5
    apply_modifiers(obj)
    smooth_all(obj)
    if mat is not None:
        obj.data.materials.append(mat)
    return obj


def ellipsoid(name, centre, radii, segs=24, rings=16, mat=None, rot=None):
    bm = bmesh.new()
    bmesh.ops.create_uvsphere(bm, u_segments=segs, v_segments=rings, radius=1.0)
    m = Matrix.Diagonal((radii[0], radii[1], radii[2], 1.0))
    if rot is not None:
        m = rot.to_matrix().to_4x4() @ m
    bmesh.ops.transform(bm, matrix=Matrix.Translation(centre) @ m, verts=bm.verts)
    return obj_from_bm(name, bm, mat)


def tube_path(name, pts, radius, mat, levels=2, taper=None):
    n = len(pts)
    radii = []
    for i in range(n):
        t = i / (n - 1)
        rr = radius if isinstance(radius, tuple) else (radius, radius)
        k = 1.0 if taper is None else taper(t)
        radii.append((rr[0] * k, rr[1] * k))
    return skin_object(name, pts, [(i, i + 1) for i in range(n - 1)], radii, levels=levels, mat=mat)


def lathe(name, profile, segs, mat, centre=(0, 0, 0), cap_top=False, cap_bottom=False):
    """Surface of revolution about z; profile is a list of (radius, z)."""
    bm = bmesh.new()
    rings = []
    for (r, z) in profile:
        ring = []
        for s in range(segs):
            a = 2 * math.pi * s / segs
            ring.append(bm.verts.new((centre[0] + r * math.cos(a), centre[1] + r * math.sin(a), centre[2] + z)))
        rings.append(ring)
    for i in range(len(rings) - 1):
        for s in range(segs):
            a, b = rings[i][s], rings[i][(s + 1) % segs]
            c, d = rings[i + 1][(s + 1) % segs], rings[i + 1][s]
            bm.faces.new((a, b, c, d))
    if cap_bottom:
        bm.faces.new(list(reversed(rings[0])))
    if cap_top:
        bm.faces.new(rings[-1])
    bm.normal_update()
    return obj_from_bm(name, bm, mat)


def rounded_box(name, centre, size, mat, levels=2, bevel=None, rot_z=0.0):
    bm = bmesh.new()
    bmesh.ops.create_cube(bm, size=1.0)
    bmesh.ops.scale(bm, vec=size, verts=bm.verts)
    if bevel:
        bmesh.ops.bevel(bm, geom=list(bm.edges), offset=bevel, segments=3, affect="EDGES", profile=0.5)
    bmesh.ops.rotate(bm, cent=(0, 0, 0), matrix=Matrix.Rotation(rot_z, 3, "Z"), verts=bm.verts)
    bmesh.ops.translate(bm, vec=centre, verts=bm.verts)
    obj = obj_from_bm(name, bm, mat)
    if levels and not bevel:
        sub = obj.modifiers.new("sub", "SUBSURF")
        sub.levels = levels
        apply_modifiers(obj)
        smooth_all(obj)
    if bevel:
        # flat faces stay flat, rounded edges shade smooth
        obj.data.use_auto_smooth = False
        smooth_all(obj)
    return obj


def det_normals(me):
    """Vertex and face normals summed in a fixed order (Blender's own normals differ in the last bits from run
    to run, which would change the exported bytes)."""
    co = [v.co for v in me.vertices]
    acc = [[0.0, 0.0, 0.0] for _ in co]
    fns = []
    for p in me.polygons:
        vs = p.vertices
        n = len(vs)
        nx = ny = nz = 0.0
        for i in range(n):
            a, b = co[vs[i]], co[vs[(i + 1) % n]]
            nx += (a.y - b.y) * (a.z + b.z)
            ny += (a.z - b.z) * (a.x + b.x)
            nz += (a.x - b.x) * (a.y + b.y)
        fns.append(Vector((nx, ny, nz)).normalized())
        for i in vs:
            acc[i][0] += nx
            acc[i][1] += ny
            acc[i][2] += nz
    vns = []
    for a in acc:
        v = Vector(a)
        vns.append(v.normalized() if v.length > 1e-20 else Vector((0.0, 0.0, 1.0)))
    return vns, fns


def solidify(obj, thickness, offset=1.0, even=True):
    """Gives a surface thickness: a copy offset along the normals (outwards for offset > 0), joined at the rims."""
    me = obj.data
    vns, _ = det_normals(me)
    bm = bmesh.new()
    bm.from_mesh(me)
    bm.verts.ensure_lookup_table()
    orig_verts = list(bm.verts)
    orig_faces = list(bm.faces)
    sign = 1.0 if offset > 0 else -1.0
    copies = [bm.verts.new(v.co + vns[i] * thickness * sign, v) for i, v in enumerate(orig_verts)]
    index = {v: i for i, v in enumerate(orig_verts)}
    rims = []
    for f in orig_faces:
        for lp in f.loops:
            if lp.edge.is_boundary:
                rims.append((index[lp.vert], index[lp.link_loop_next.vert]))
        new = [copies[index[v]] for v in f.verts]
        bm.faces.new(new if sign > 0 else list(reversed(new)))
    if sign > 0:
        for f in orig_faces:
            f.normal_flip()                    # the original surface becomes the inside
    for a, b in rims:
        va, vb, ca, cb = orig_verts[a], orig_verts[b], copies[a], copies[b]
        try:
            bm.faces.new((va, vb, cb, ca) if sign > 0 else (vb, va, ca, cb))
        except ValueError:
            pass
    bm.to_mesh(me)
    bm.free()
    smooth_all(obj)
    return obj


def subdivide(obj, levels=1):
    m = obj.modifiers.new("sub", "SUBSURF")
    m.levels = levels
    apply_modifiers(obj)
    smooth_all(obj)
    return obj


def delete_verts(obj, pred):
    bm = bmesh.new()
    bm.from_mesh(obj.data)
    gone = [v for v in bm.verts if pred(v.co)]
    bmesh.ops.delete(bm, geom=gone, context="VERTS")
    bm.to_mesh(obj.data)
    bm.free()


def cut_island_below(obj, z):
    """Deletes, in the connected piece holding the highest vertex, everything below height z."""
    bm = bmesh.new()
    bm.from_mesh(obj.data)
    bm.verts.ensure_lookup_table()
    start = max(bm.verts, key=lambda v: (v.co.z, v.index))
    seen = {start.index}
    todo = [start]
    while todo:
        v = todo.pop()
        for e in v.link_edges:
            o = e.other_vert(v)
            if o.index not in seen:
                seen.add(o.index)
                todo.append(o)
    gone = [v for v in bm.verts if v.index in seen and v.co.z < z]
    bmesh.ops.delete(bm, geom=gone, context="VERTS")
    bm.to_mesh(obj.data)
    bm.free()


def cut_others_above(obj, z):
    """Deletes, in every connected piece but the one holding the highest vertex, everything above height z."""
    parts = islands(obj.data)
    top = max(range(len(obj.data.vertices)), key=lambda i: (obj.data.vertices[i].co.z, i))
    gone = {i for part in parts if top not in part for i in part if obj.data.vertices[i].co.z > z}
    bm = bmesh.new()
    bm.from_mesh(obj.data)
    bm.verts.ensure_lookup_table()
    bmesh.ops.delete(bm, geom=[bm.verts[i] for i in sorted(gone)], context="VERTS")
    bm.to_mesh(obj.data)
    bm.free()


def bvh_of(obj):
    bm = bmesh.new()
    bm.from_mesh(obj.data)
    bm.transform(obj.matrix_world)
    tree = BVHTree.FromBMesh(bm)
    bm.free()
    return tree


def on_surface(tree, p, offset=0.0):
    """Projects p onto the surface: straight back onto the face from in front (y < -0.15), else the nearest point."""
    p = Vector(p)
    if p.y < -0.15:
        loc, nor, _, _ = tree.ray_cast(p, Vector((0, 1, 0)))
        if loc is not None:
            if nor.y > 0:
                nor = -nor
            return loc + nor * offset, nor
    loc, nor, _, _ = tree.find_nearest(p)
    return loc + nor * offset, nor


def tri_count(obj):
    return sum(len(p.vertices) - 2 for p in obj.data.polygons)


def decimate_to(obj, tris):
    have = tri_count(obj)
    if have > tris:
        dec = obj.modifiers.new("dec", "DECIMATE")
        dec.ratio = tris / have
        apply_modifiers(obj)
        smooth_all(obj)
    return obj


def smoothstep(a, b, x):
    t = min(1.0, max(0.0, (x - a) / (b - a)))
    return t * t * (3 - 2 * t)


def mirror_x(v):
    return Vector((-v.x, v.y, v.z))


# ---------------------------------------------------------------- arm geometry (rest pose)
def arm_frame(side):
    """Direction along the arm, palm normal and thumb direction for the rest A-pose (side +1 left, -1 right)."""
    s, c = math.cos(ARM_ANGLE), math.sin(ARM_ANGLE)
    d = Vector((side * s, 0.0, -c)).normalized()
    n = Vector((-side * c, 0.0, -s)).normalized()      # palm faces down and in
    w = Vector((0.0, -1.0, 0.0))                       # thumb forward
    return d, n, w


def arm_points(side):
    d, n, w = arm_frame(side)
    sh = Vector((side * SHOULDER.x, SHOULDER.y, SHOULDER.z))
    elbow = sh + d * UPPER_ARM
    wrist = elbow + d * FORE_ARM
    return sh, elbow, wrist


FINGERS = {  # name: (offset across the palm towards the thumb, knuckle distance from wrist, segment lengths, radius)
    "Index": (0.0275, 0.086, (0.040, 0.025, 0.020), 0.0080),
    "Middle": (0.0090, 0.090, (0.044, 0.028, 0.021), 0.0082),
    "Ring": (-0.0100, 0.087, (0.041, 0.026, 0.020), 0.0078),
    "Pinky": (-0.0275, 0.079, (0.032, 0.021, 0.018), 0.0068),
}


def finger_chain(side, name):
    d, n, w = arm_frame(side)
    _, _, wrist = arm_points(side)
    if name == "Thumb":
        base = wrist + d * 0.018 + w * 0.020 + n * 0.006
        pts = [base]
        dirs = [(d * 0.55 + w * 0.75 + n * 0.35), (d * 0.75 + w * 0.55 + n * 0.35), (d * 0.9 + w * 0.3 + n * 0.3)]
        lens = (0.040, 0.032, 0.027)
        for dd, ll in zip(dirs, lens):
            pts.append(pts[-1] + dd.normalized() * ll)
        return pts, 0.0105
    across, knuckle, lens, rad = FINGERS[name]
    base = wrist + d * knuckle + w * across
    pts = [base]
    for i, ll in enumerate(lens):
        a = math.radians(8 + 10 * i)
        dd = (d * math.cos(a) + n * math.sin(a)).normalized()
        pts.append(pts[-1] + dd * ll)
    return pts, rad


def ring_tube(name, pts, radius, sides, mat):
    """A thin closed tube through the points (a loop), a few sides round: trims and piping at little cost."""
    n = len(pts)
    bm = bmesh.new()
    rings = []
    for i in range(n):
        t = (pts[(i + 1) % n] - pts[i - 1]).normalized()
        u = t.cross(Vector((0, 0, 1)))
        u = u.normalized() if u.length > 1e-6 else Vector((1, 0, 0))
        w = t.cross(u)
        rings.append([bm.verts.new(pts[i] + (u * math.cos(2 * math.pi * k / sides) + w * math.sin(2 * math.pi * k / sides))
                                   * radius) for k in range(sides)])
    for i in range(n):
        a, b = rings[i], rings[(i + 1) % n]
        for k in range(sides):
            bm.faces.new((a[k], a[(k + 1) % sides], b[(k + 1) % sides], b[k]))
    bm.normal_update()
    return obj_from_bm(name, bm, mat)


# ---------------------------------------------------------------- body
def build_body(mats):
    v, e, r = [], [], []

    def add(p, rad, parent=None):
        v.append(Vector(p))
        r.append(rad)
        i = len(v) - 1
        if parent is not None:
            e.append((parent, i))
        return i

    # torso, bottom up (radii: half width x, half depth y)
    # (the subdivided skin surface comes out at about 0.78 of these radii)
    # the top is a tunic down to the hips; the trouser legs start inside it, so no seam shows
    # (the chain goes on below the hem so that its rounded end is cut away)
    pb = add((0, 0.004, 0.62), (0.226, 0.154))
    p0 = add((0, 0.004, 0.76), (0.224, 0.152), pb)
    p1 = add((0, 0.004, 0.90), (0.216, 0.142), p0)
    p2 = add((0, 0.000, 1.03), (0.172, 0.124), p1)
    p3 = add((0, -0.004, 1.14), (0.186, 0.130), p2)
    p4 = add((0, -0.008, 1.235), (0.196, 0.146), p3)
    p5 = add((0, 0.000, 1.318), (0.202, 0.124), p4)
    # the trapezius: shoulders slope up into a slim neck
    p5b = add((0, 0.006, 1.370), (0.156, 0.106), p5)
    p6 = add((0, 0.012, 1.414), (0.094, 0.080), p5b)
    # short sleeves
    for side in (1, -1):
        d, _, _ = arm_frame(side)
        s = add((side * 0.14, 0.004, 1.335), (0.068, 0.070), p5)
        sh = Vector((side * SHOULDER.x, SHOULDER.y, SHOULDER.z))
        s2 = add(sh + d * 0.03, (0.070, 0.070), s)
        add(sh + d * 0.12, (0.066, 0.066), s2)
    # trouser legs
    roots = [0]
    for side in (1, -1):
        top = add((side * 0.085, 0.0, 0.93), (0.098, 0.104))
        roots.append(top)
        a = add((side * HIP.x, 0.0, 0.76), (0.097, 0.102), top)
        b = add((side * 0.095, -0.004, 0.60), (0.082, 0.086), a)
        c = add((side * 0.099, -0.004, KNEE_Z), (0.071, 0.073), b)
        d_ = add((side * 0.101, 0.004, 0.25), (0.067, 0.069), c)
        add((side * 0.103, 0.010, 0.075), (0.068, 0.070), d_)
    body = skin_object("Body", v, e, r, levels=3, mat=mats["scrubs"], roots=roots)
    hem_z = 0.80
    cut_island_below(body, hem_z)
    decimate_to(body, 3900)
    tree = bvh_of(body)

    # the neckline: a V at the front (its sides curving back with the chest), round the neck at the back; the mesh
    # is cut along it so that the collar's edge is a clean line
    NECK_Z = 1.395

    def v_line(x, y):
        return 1.275 + 1.3 * abs(x) + 0.8 * (y + 0.105)

    bm = bmesh.new()
    bm.from_mesh(body.data)
    for no, co in (((-1.3, -0.8, 1.0), (0.0, -0.105, 1.275)), ((1.3, -0.8, 1.0), (0.0, -0.105, 1.275)),
                   ((0.0, 0.0, 1.0), (0.0, 0.0, NECK_Z))):
        geom = list(bm.verts) + list(bm.edges) + list(bm.faces)
        bmesh.ops.bisect_plane(bm, geom=geom, plane_co=co, plane_no=Vector(no).normalized(), dist=1e-5)
    canonical(bm)
    bm.to_mesh(body.data)
    bm.free()
    smooth_all(body)
    set_face_mat(body, mats["skin"], lambda c, nrm: c.z > min(v_line(c.x, c.y), NECK_Z) and c.z > 1.2)

    # collar trim along the neckline, and the hem of the top
    neck = []
    for i in range(48):
        a = 2 * math.pi * i / 48
        out = Vector((math.sin(a), -math.cos(a), 0.0))
        z = NECK_Z
        for _ in range(6):
            hit = tree.ray_cast(Vector((0.0, 0.01, z)), out, 0.4)[0]
            if hit is None:
                break
            z = min(v_line(hit.x, hit.y), NECK_Z)
        hit, nrm, _, _ = tree.ray_cast(Vector((0.0, 0.01, z)), out, 0.4)
        p = hit + nrm.normalized() * (0.002 if nrm.dot(out) > 0 else -0.002)
        neck.append(Vector(tuple(round(c, 5) for c in p)))     # rounded: stable bytes
    collar = ring_tube("collar", neck, 0.0045, 6, mats["scrubs_trim"])
    hem = []
    for i in range(33):
        a = 2 * math.pi * i / 32
        hem.append(on_surface(tree, (0.3 * math.cos(a), 0.3 * math.sin(a), hem_z + 0.006), 0.0)[0])
    hem_o = ring_tube("hem", hem[:-1], 0.0045, 6, mats["scrubs"])
    # chest pocket on her right, badge on her left
    body = join([body, collar, hem_o], "Body")
    smooth_all(body)
    badge_c, badge_n = on_surface(tree, (0.078, -0.15, 1.215), 0.004)
    badge = rounded_box("Badge", badge_c, (0.052, 0.006, 0.068), mats["badge"], levels=0, bevel=0.002)
    set_face_mat(badge, mats["badge_band"], lambda c, nrm: c.z > badge_c.z + 0.018)
    return body, badge


def skin_tree(name, v, e, r, levels, branch=0.5):
    me = bpy.data.meshes.new(name)
    me.from_pydata([tuple(x) for x in v], e, [])
    obj = link(bpy.data.objects.new(name, me))
    sk = obj.modifiers.new("skin", "SKIN")
    sk.branch_smoothing = branch
    for i, rr in enumerate(r):
        me.skin_vertices[0].data[i].radius = rr if isinstance(rr, tuple) else (rr, rr)
    me.skin_vertices[0].data[0].use_root = True
    sub = obj.modifiers.new("sub", "SUBSURF")
    sub.levels = levels
    apply_modifiers(obj)
    return obj


def finger_bone_pts(side, name):
    """The finger's joint positions as the skeleton has them (the first one a little inside the palm)."""
    d, _, _ = arm_frame(side)
    pts, rad = finger_chain(side, name)
    if name != "Thumb":
        pts = [pts[0] - d * 0.004] + pts[1:]
    return pts, rad


def build_arms(mats):
    """Each arm: a tube from the shoulder to the wrist, a flat rounded palm, and every finger and the thumb as its
    own rounded tube (so the fingers stay apart, with round tips)."""
    parts = []
    for side in (1, -1):
        d, n, w = arm_frame(side)
        sh, elbow, wrist = arm_points(side)
        pts = [sh + d * 0.02 + Vector((-side * 0.03, 0, 0.0)), sh + d * 0.09, sh + d * 0.19, elbow, elbow + d * 0.08,
               elbow + d * 0.17, wrist, wrist + d * 0.022]
        rad = [0.056, 0.057, 0.051, 0.043, 0.046, 0.038, 0.029, 0.027]
        parts.append(skin_tree("arm", pts, [(i, i + 1) for i in range(len(pts) - 1)], rad, 2))
        # palm: an ellipsoid across the hand, narrower at the wrist, thin along the palm normal
        pc = wrist + d * 0.050
        up = d.cross(w)
        sgn = 1.0 if up.dot(n) > 0 else -1.0
        rot = Matrix((d, w, up)).transposed().to_4x4()
        palm = ellipsoid("palm", Vector((0, 0, 0)), (0.047, 0.040, 0.0165), 20, 12, mats["skin"])
        for vert in palm.data.vertices:
            x, y, z = vert.co
            k = 1.0 - 0.22 * smoothstep(0.0, -0.047, x)        # towards the wrist
            # the palm side a little fuller than the back of the hand
            vert.co = Vector((x, y * k, z * (0.85 + 0.15 * k) + sgn * 0.003 * max(0.0, 1 - (y / 0.040) ** 2)))
        palm.data.transform(Matrix.Translation(pc) @ rot)
        parts.append(palm)
        for name in ("Thumb", "Index", "Middle", "Ring", "Pinky"):
            fp, r0 = finger_bone_pts(side, name)
            if name == "Thumb":
                chain = [fp[0] - d * 0.004, fp[1], fp[2], fp[3]]
                rr = [r0 * 1.05, r0 * 0.88, r0 * 0.80, r0 * 0.70]
            else:
                chain = [fp[0] - d * 0.008, fp[1], fp[2], fp[3]]
                rr = [r0 * 1.08, r0 * 0.98, r0 * 0.90, r0 * 0.78]
            parts.append(skin_tree("finger", chain, [(0, 1), (1, 2), (2, 3)], rr, 2))
    obj = join(parts, "Arms")
    smooth_all(obj)
    decimate_to(obj, 5400)
    obj.data.materials.clear()
    obj.data.materials.append(mats["skin"])
    return obj


def islands(me):
    """Connected pieces of a mesh as lists of vertex indices, in vertex order."""
    adj = [[] for _ in me.vertices]
    for e in me.edges:
        a, b = e.vertices
        adj[a].append(b)
        adj[b].append(a)
    seen = [False] * len(me.vertices)
    out = []
    for s in range(len(me.vertices)):
        if seen[s]:
            continue
        seen[s] = True
        todo, part = [s], []
        while todo:
            i = todo.pop()
            part.append(i)
            for j in adj[i]:
                if not seen[j]:
                    seen[j] = True
                    todo.append(j)
        out.append(sorted(part))
    return out


def hand_weights(obj):
    """Fingers and palms weighted along their own bones (automatic weights bleed between neighbouring fingers)."""
    me = obj.data
    groups = {g.name: g for g in obj.vertex_groups}

    def group(nm):
        if nm not in groups:
            groups[nm] = obj.vertex_groups.new(name=nm)
        return groups[nm]

    def set_w(i, ws):
        for g in obj.vertex_groups:
            g.remove([i])
        for nm, wt in ws:
            if wt > 1e-4:
                group(nm).add([i], wt, "REPLACE")

    chains = {}
    for side, sfx in ((1, "_L"), (-1, "_R")):
        for name in ("Thumb", "Index", "Middle", "Ring", "Pinky"):
            chains[(side, name)] = finger_bone_pts(side, name)[0]
    for part in islands(me):
        c = sum((me.vertices[i].co for i in part), Vector()) / len(part)
        side = 1 if c.x > 0 else -1
        sfx = "_L" if side > 0 else "_R"
        d, n, w = arm_frame(side)
        _, _, wrist = arm_points(side)
        along_c = (c - wrist).dot(d)
        if along_c < 0.0:
            continue                                   # the arm tube keeps its automatic weights
        best = min(("Thumb", "Index", "Middle", "Ring", "Pinky"),
                   key=lambda nm: (sum(chains[(side, nm)], Vector()) / 4 - c).length)
        fp = chains[(side, best)]
        if (sum(fp, Vector()) / 4 - c).length > 0.03:
            # the palm: the hand, blending into the forearm at the wrist and into each knuckle
            for i in part:
                co = me.vertices[i].co
                a = (co - wrist).dot(d)
                kw = smoothstep(-0.004, 0.016, a)
                ws = [("LowerArm" + sfx, 1 - kw)]
                near = min(("Index", "Middle", "Ring", "Pinky"), key=lambda nm: abs((co - chains[(side, nm)][0]).dot(w)))
                kk = 0.5 * smoothstep(0.070, 0.092, a)
                ws += [("Hand" + sfx, kw * (1 - kk)), (near + "1" + sfx, kw * kk)]
                set_w(i, ws)
            continue
        lens = [(fp[j + 1] - fp[j]).length for j in range(3)]
        bounds = [0.0, lens[0], lens[0] + lens[1]]
        for i in part:
            co = me.vertices[i].co
            bestd, s_ = None, 0.0
            acc = 0.0
            for j in range(3):
                seg = fp[j + 1] - fp[j]
                t = max(0.0, min(1.0, (co - fp[j]).dot(seg) / seg.length_squared))
                dist = (fp[j] + seg * t - co).length
                if bestd is None or dist < bestd - 1e-9:
                    bestd, s_ = dist, acc + t * lens[j]
                acc += lens[j]
            if (co - fp[0]).dot(d if best != "Thumb" else (fp[1] - fp[0]).normalized()) < 0:
                s_ = (co - fp[0]).dot((fp[1] - fp[0]).normalized())
            p = [smoothstep(b - 0.005, b + 0.005, s_) for b in bounds]
            set_w(i, [("Hand" + sfx, 1 - p[0]), (best + "1" + sfx, p[0] - p[1]), (best + "2" + sfx, p[1] - p[2]),
                      (best + "3" + sfx, p[2])])


# ---------------------------------------------------------------- head
def head_shape(p):
    """Unit sphere point -> head surface point (before features)."""
    x, y, z = p
    sx, sy, sz = HEAD_R
    # a soft jaw and a small rounded chin
    if z < 0:
        k = -z
        x *= 1.0 - 0.03 * k ** 1.5 - 0.26 * k ** 3.0     # full cheeks, the taper only near the chin
        if y > 0:
            y *= 1.0 - 0.34 * k ** 1.3
        else:
            y *= 1.0 - 0.10 * k
        z *= JAW_Z
    # flatter face, rounder back of the skull
    if y < 0:
        y *= 0.93
    else:
        y *= 1.0 + 0.05 * max(0.0, z)
    pt = Vector((x * sx, y * sy, z * sz))
    # cheeks
    for side in (1, -1):
        c = Vector((side * 0.55, -0.72, -0.32))
        dd = (Vector(p) - c).length
        pt += Vector((side * 0.004, -0.005, 0)) * math.exp(-(dd / 0.36) ** 2)
    return HEAD_C + pt


def build_head(mats):
    bm = bmesh.new()
    bmesh.ops.create_uvsphere(bm, u_segments=44, v_segments=30, radius=1.0)
    for vert in bm.verts:
        vert.co = head_shape(vert.co)
    head = obj_from_bm("HeadSkull", bm, mats["skin"])
    tree = bvh_of(head)

    parts = [head]
    # neck: slim, a little deeper than wide (goes down into the torso and up into the skull)
    neck = lathe("neck", [(0.048, 1.30), (0.042, 1.36), (0.0375, 1.40), (0.0365, 1.44), (0.040, 1.48)], 24,
                 mats["skin"], centre=(0, 0.014, 0))
    neck.data.transform(Matrix.Diagonal((1.0, 1.08, 1.0, 1.0)))
    smooth_all(neck)
    parts.append(neck)
    # nose
    eye_z = HEAD_C.z - EYE_DROP
    # a small button nose on a low bridge
    nose_base, nose_n = on_surface(tree, (0, -0.2, eye_z - 0.029), 0.0)
    nose = ellipsoid("nose", nose_base + Vector((0, -0.0020, 0.002)), (0.0080, 0.0068, 0.0084), 14, 10, mats["skin"],
                     rot=Quaternion((1, 0, 0), math.radians(-18)))
    parts.append(nose)
    bridge = ellipsoid("bridge", on_surface(tree, (0, -0.2, eye_z - 0.016), 0.0)[0] + Vector((0, 0.0010, 0)),
                       (0.0042, 0.0032, 0.0110), 12, 8, mats["skin"])
    parts.append(bridge)
    # ears
    for side in (1, -1):
        ec, en = on_surface(tree, (side * 0.2, 0.012, eye_z - 0.012), 0.0)
        ear = ellipsoid("ear", ec + Vector((side * 0.002, 0.004, 0)), (0.0085, 0.015, 0.023), 12, 10, mats["skin"],
                        rot=Quaternion((0, 0, 1), math.radians(side * -18)))
        parts.append(ear)
    # lips: a closed gentle smile
    mouth_z = eye_z - 0.052
    pts = []
    for i in range(13):
        x = -0.0175 + 0.035 * i / 12
        pts.append(on_surface(tree, (x, -0.2, mouth_z + 15.0 * x * x), 0.0006)[0])
    mouth = tube_path("mouth", pts, (0.0024, 0.0021), mats["lips"], levels=2,
                      taper=lambda t: 0.45 + 0.55 * math.sin(math.pi * t))
    parts.append(mouth)
    lip_c, lip_n = on_surface(tree, (0, -0.2, mouth_z - 0.0042), -0.0012)
    parts.append(ellipsoid("lower_lip", lip_c, (0.0105, 0.0030, 0.0030), 14, 8, mats["lips"]))
    # a hint of colour on the cheeks: shallow ovals just proud of the skin
    for side in (1, -1):
        cc, cn = on_surface(tree, (side * 0.047, -0.2, eye_z - 0.026), -0.0009)
        rot = Vector((0, -1, 0)).rotation_difference(-cn if cn.y > 0 else cn)
        parts.append(ellipsoid("cheek", cc, (0.0125, 0.0016, 0.0080), 12, 6, mats["cheek"], rot=rot))

    # eyelids (skin) for the blink: the blink shape closes them over the eyes
    eyes = []
    lids = []
    for side in (1, -1):
        ec, en = on_surface(tree, (side * 0.0325, -0.2, eye_z), 0.0)
        eyes.append((side, ec, en))
    head = join(parts, "HeadMesh")
    smooth_all(head)

    # closed, a lid is a thin shell just over the eyeball (the eye rolls down a little in a blink, so the shell
    # sits a touch low); open, the same shell is folded up under the brow and back inside the skull
    lid_objs = []
    closed_at = []
    for side, ec, en in eyes:
        lc, lr = ec + Vector((0, 0, -0.0012)), (0.0134, 0.0069, 0.0096)
        lid = ellipsoid("lid", lc, lr, 18, 10, mats["skin"])
        for v in lid.data.vertices:
            rel = v.co - ec
            closed_at.append((ec + Vector((rel.x * 0.9, rel.y * 0.4 + 0.0085, 0.0170 + rel.z * 0.05)), v.co.copy()))
            v.co = closed_at[-1][0]
        lid_objs.append(lid)
        # the lash line belongs to the lid: over the eye when open, along the lid's lower edge when closed
        c = ec + Vector((0, 0.0012, 0))
        up, down = [], []
        for i in range(11):
            t = i / 10
            a = math.radians(165 - 153 * t)
            px = c.x + side * (0.0126 * math.cos(a) + 0.0014 * t ** 3)
            up.append(Vector((px, c.y - 0.0040 - 0.0012 * math.sin(a), c.z + 0.0078 * math.sin(a) + 0.0018 * t ** 3)))
            pz = lc.z - 0.0026 * math.sin(a) + 0.0010 * t ** 3
            q = ((px - lc.x) / lr[0]) ** 2 + ((pz - lc.z) / lr[2]) ** 2
            down.append(Vector((px, lc.y - lr[1] * math.sqrt(max(0.0, 1.0 - q)) - 0.0004, pz)))
        taper = lambda t: 0.35 + 0.8 * math.sin(math.pi * (0.12 + 0.62 * t))
        lash = tube_path("lash", up, (0.0024, 0.0015), mats["brow"], levels=1, taper=taper)
        # each lash vertex follows the nearest point of the open line to the same point of the closed one
        for v in lash.data.vertices:
            best = None
            for i in range(10):
                seg = up[i + 1] - up[i]
                k = min(1.0, max(0.0, (v.co - up[i]).dot(seg) / seg.length_squared))
                on = up[i] + seg * k
                d = (v.co - on).length_squared
                if best is None or d < best[0]:
                    best = (d, on, down[i].lerp(down[i + 1], k))
            closed_at.append((v.co.copy(), best[2] + (v.co - best[1]) * 0.85))
        lid_objs.append(lash)
    lids = join(lid_objs, "lids")
    closed = {tuple(round(c, 6) for c in o): sh for o, sh in closed_at}
    head = join([head, lids], "HeadMesh")
    smooth_all(head)
    head.shape_key_add(name="Basis", from_mix=False)
    blink = head.shape_key_add(name="Blink", from_mix=False)
    for v in head.data.vertices:
        shut = closed.get(tuple(round(c, 6) for c in v.co))
        if shut is not None:
            blink.data[v.index].co = shut

    # eyes: dark irises with a white highlight, on a small white
    eye_parts = []
    for side, ec, en in eyes:
        c = ec + Vector((0, 0.0012, 0))
        # an adult's almond eye: wider than tall, the iris well inside the white, a small highlight
        white = ellipsoid("white", c, (0.0122, 0.0050, 0.0074), 14, 10, mats["eye_white"])
        iris = ellipsoid("iris", c + Vector((side * -0.0004, -0.0026, -0.0004)), (0.0058, 0.0036, 0.0064), 14, 10,
                         mats["iris"])
        hl = ellipsoid("hl", c + Vector((side * 0.0018, -0.0060, 0.0024)), (0.0014, 0.0010, 0.0014), 8, 6,
                       mats["highlight"])
        eye_parts += [white, iris, hl]
    eyes_o = join(eye_parts, "Eyes")
    smooth_all(eyes_o)

    # brows
    brow_parts = []
    for side, ec, en in eyes:
        pts = []
        # soft, gently arched, thinning towards the temple
        for i in range(7):
            t = i / 6
            x = side * (0.017 + 0.027 * t)
            z = ec.z + 0.0235 + 0.0045 * math.sin(math.pi * (0.1 + 0.75 * t)) - 0.0035 * t
            pts.append(on_surface(tree, (x, -0.2, z), 0.0010)[0])
        brow_parts.append(tube_path("brow", pts, (0.0020, 0.0017), mats["brow"], levels=1,
                                    taper=lambda t: 0.55 + 0.5 * math.sin(math.pi * (0.3 + 0.7 * t))))
    brows = join(brow_parts, "Brows")
    smooth_all(brows)
    return head, eyes_o, brows, tree, eyes


def hairline(th):
    """Height of the hairline on the unit head sphere at azimuth th (0 at the face, +-pi at the nape)."""
    f = (1 - math.cos(th)) / 2
    line = 0.48 - 0.32 * smoothstep(0.0, 0.40, f) - 0.84 * smoothstep(0.40, 1.0, f)
    line += 0.05 * math.sin(th) * (1 - f)      # side part
    return line - 0.20 * math.exp(-((th - 0.50) / 0.50) ** 2)   # a soft wave swept to her left


def build_hair(mats):
    """A cap whose lower edge follows the hairline exactly, combed back smoothly to a bun at the back of the head
    (low enough that the goggles' band and the visor's headband pass above and below it, clear of the crown)."""
    segs, rows = 40, 14
    bm = bmesh.new()
    grid = []
    for j in range(rows):
        row = []
        for i in range(segs):
            th = -math.pi + 2 * math.pi * i / segs
            line = hairline(th)
            t = j / rows
            z = line + (1.0 - line) * (1 - (1 - t) ** 1.6)
            rr = math.sqrt(max(0.0, 1 - z * z))
            unit = Vector((rr * math.sin(th), -rr * math.cos(th), z))
            p = head_shape(unit)
            # thin at the edge, a little fuller over the crown and at the sides: pulled back, sleek
            thick = 0.0030 + 0.0085 * smoothstep(0.0, 0.35, t) + 0.0035 * abs(math.sin(th)) * smoothstep(0.0, 0.5, t)
            thick += 0.0045 * smoothstep(0.45, 0.9, t)          # some volume over the crown
            thick -= 0.0035 * math.exp(-((th - 0.62) / 0.07) ** 2) * smoothstep(0.0, 0.2, t) * (1 - smoothstep(0.45, 0.7, t))
            thick += 0.0009 * math.sin(th * 12) * smoothstep(0.05, 0.3, t) * (1 - smoothstep(0.5, 0.85, t))  # combed
            row.append(bm.verts.new(p + (p - HEAD_C).normalized() * thick))
        grid.append(row)
    top = bm.verts.new(head_shape(Vector((0, 0, 1))) + Vector((0, 0, 0.0115)))
    for j in range(rows - 1):
        for i in range(segs):
            a, b = grid[j][i], grid[j][(i + 1) % segs]
            c, d = grid[j + 1][(i + 1) % segs], grid[j + 1][i]
            bm.faces.new((a, b, c, d))
    for i in range(segs):
        bm.faces.new((grid[-1][i], grid[-1][(i + 1) % segs], top))
    bm.normal_update()
    # one-sided, facing out: the skull fills everything behind it
    hair = obj_from_bm("Hair", bm, mats["hair"])
    bun_c = HEAD_C + BUN_AT
    bun = ellipsoid("bun", bun_c, (0.041, 0.031, 0.034), 20, 12, mats["hair"])
    for vert in bun.data.vertices:
        rel = vert.co - bun_c
        a = math.atan2(rel.z, rel.x)
        vert.co += rel.normalized() * 0.0020 * math.sin(a * 3 + rel.y * 80)     # a twisted knot
    tie = lathe("tie", [(0.026, -0.005), (0.0295, -0.0015), (0.0295, 0.0015), (0.026, 0.005)], 20, mats["hair"])
    tie.data.transform(Matrix.Translation(bun_c + Vector((0, -0.020, 0.0))) @ Matrix.Rotation(math.radians(90), 4, "X"))
    smooth_all(tie)
    hair = join([hair, bun, tie], "Hair")
    smooth_all(hair)
    return hair


def build_shoes(mats):
    parts = []
    for side in (1, -1):
        c = Vector((side * 0.102, -0.045, 0.0))
        upper = ellipsoid("upper", c + Vector((0, 0, 0.048)), (0.050, 0.128, 0.052), 20, 10, mats["clogs"],
                          rot=Quaternion((0, 0, 1), math.radians(side * 6)))
        for v in upper.data.vertices:
            if v.co.z < 0.024:
                v.co.z = 0.024
            # taller at the back of the clog, lower over the toes
            t = (v.co.y - c.y) / 0.128
            if v.co.z > 0.06:
                v.co.z -= 0.012 * max(0.0, -t)
        sole = ellipsoid("sole", c + Vector((0, 0.0, 0.016)), (0.054, 0.134, 0.018), 20, 6, mats["clogs"],
                         rot=Quaternion((0, 0, 1), math.radians(side * 6)))
        for v in sole.data.vertices:
            v.co.z = max(v.co.z, 0.0)
        # ventilation holes on top read as a clog
        for k in range(3):
            hp = c + Vector((side * (-0.018 + 0.018 * k), -0.085, 0.078))
            hole = ellipsoid("hole", hp, (0.0055, 0.0055, 0.003), 8, 4, mats["scrubs_trim"])
            parts.append(hole)
        parts += [upper, sole]
    shoes = join(parts, "Shoes")
    smooth_all(shoes)
    return shoes


# ---------------------------------------------------------------- skeleton
BONES = []   # (name, head, tail, parent, deform)


def build_skeleton_spec():
    B = BONES
    B.append(("Root", (0, 0, 0), (0, 0.12, 0), None, True))
    B.append(("Hips", (0, 0, 0.93), (0, 0, 1.02), "Root", True))
    B.append(("Spine", (0, 0, 1.02), (0, 0, 1.13), "Hips", True))
    B.append(("Spine1", (0, 0, 1.13), (0, 0, 1.24), "Spine", True))
    B.append(("Spine2", (0, 0, 1.24), (0, 0.004, 1.37), "Spine1", True))
    B.append(("Neck", (0, 0.006, 1.37), (0, 0.004, 1.47), "Spine2", True))
    B.append(("Head", (0, 0.004, 1.47), (0, 0.004, HEIGHT), "Neck", True))
    eye_z = HEAD_C.z - EYE_DROP
    for side, sfx in ((1, "_L"), (-1, "_R")):
        B.append(("Eye" + sfx, (side * 0.0325, -0.062, eye_z), (side * 0.0325, -0.1, eye_z), "Head", True))
    for side, sfx in ((1, "_L"), (-1, "_R")):
        d, n, w = arm_frame(side)
        sh, elbow, wrist = arm_points(side)
        B.append(("Shoulder" + sfx, (side * 0.025, 0.0, 1.335), tuple(sh), "Spine2", True))
        B.append(("UpperArm" + sfx, tuple(sh), tuple(elbow), "Shoulder" + sfx, True))
        B.append(("LowerArm" + sfx, tuple(elbow), tuple(wrist), "UpperArm" + sfx, True))
        B.append(("Hand" + sfx, tuple(wrist), tuple(wrist + d * 0.085), "LowerArm" + sfx, True))
        for fname in ("Thumb", "Index", "Middle", "Ring", "Pinky"):
            pts, _ = finger_chain(side, fname)
            if fname != "Thumb":
                pts = [pts[0] - d * 0.004] + pts[1:]
            parent = "Hand" + sfx
            for j in range(3):
                nm = "%s%d%s" % (fname, j + 1, sfx)
                B.append((nm, tuple(pts[j]), tuple(pts[j + 1]), parent, True))
                parent = nm
        hip = Vector((side * HIP.x, 0.0, HIP.z))
        knee = Vector((side * 0.096, -0.01, KNEE_Z))
        ankle = Vector((side * 0.101, 0.005, ANKLE_Z))
        toe = Vector((side * 0.104, -0.115, 0.025))
        B.append(("UpperLeg" + sfx, tuple(hip), tuple(knee), "Hips", True))
        B.append(("LowerLeg" + sfx, tuple(knee), tuple(ankle), "UpperLeg" + sfx, True))
        B.append(("Foot" + sfx, tuple(ankle), tuple(toe), "LowerLeg" + sfx, True))
        B.append(("Toes" + sfx, tuple(toe), tuple(toe + Vector((0, -0.06, 0))), "Foot" + sfx, True))
    # IK helpers (not exported)
    for sfx, side in (("_L", 1), ("_R", -1)):
        B.append(("IK_Hand" + sfx, (side * 0.3, -0.2, 1.0), (side * 0.3, -0.2, 1.05), "Root", False))
        B.append(("Pole_Arm" + sfx, (side * 0.40, 0.25, 0.70), (side * 0.40, 0.25, 0.75), "Root", False))
        B.append(("IK_Foot" + sfx, (side * 0.101, 0.005, ANKLE_Z), (side * 0.101, 0.005, ANKLE_Z + 0.05), "Root", False))
        B.append(("Pole_Leg" + sfx, (side * 0.1, -0.6, 0.5), (side * 0.1, -0.6, 0.55), "Root", False))


def build_armature(parent):
    build_skeleton_spec()
    arm_data = bpy.data.armatures.new("Armature")
    arm = link(bpy.data.objects.new("Armature", arm_data), parent)
    bpy.context.view_layer.objects.active = arm
    arm.select_set(True)
    bpy.ops.object.mode_set(mode="EDIT")
    eb = arm_data.edit_bones
    for name, h, t, p, deform in BONES:
        b = eb.new(name)
        b.head = h
        b.tail = t
        b.use_deform = deform
        if p:
            b.parent = eb[p]
            b.use_connect = False
        # a stable roll: x axis of every bone points to her left where possible
        b.align_roll(Vector((0, -1, 0)) if abs((Vector(t) - Vector(h)).normalized().y) < 0.9 else Vector((0, 0, 1)))
    bpy.ops.object.mode_set(mode="OBJECT")
    for pb in arm.pose.bones:
        pb.rotation_mode = "QUATERNION"
    return arm


def skin_rigid(obj, arm, groups_fn):
    """Weights from a function vertex -> list of (bone, weight); armature modifier on."""
    names = sorted({n for v in obj.data.vertices for n, _ in groups_fn(v.co)})
    vg = {n: obj.vertex_groups.new(name=n) for n in names}
    for v in obj.data.vertices:
        for n, wt in groups_fn(v.co):
            vg[n].add([v.index], wt, "REPLACE")
    attach(obj, arm)


def attach(obj, arm):
    obj.parent = arm
    obj.matrix_parent_inverse = Matrix.Identity(4)
    m = obj.modifiers.new("Armature", "ARMATURE")
    m.object = arm


def auto_weights(obj, arm, exclude=()):
    saved = {}
    for b in arm.data.bones:
        saved[b.name] = b.use_deform
        if b.name in exclude:
            b.use_deform = False
    bpy.ops.object.select_all(action="DESELECT")
    obj.select_set(True)
    arm.select_set(True)
    bpy.context.view_layer.objects.active = arm
    bpy.ops.object.parent_set(type="ARMATURE_AUTO")
    for b in arm.data.bones:
        b.use_deform = saved[b.name]
    obj.matrix_parent_inverse = Matrix.Identity(4)
    bpy.ops.object.select_all(action="DESELECT")


def sleeves_to_upper_arms(obj):
    """The short sleeves follow the upper arms; the rest of the top never does."""
    groups = {g.name: g for g in obj.vertex_groups}
    for side, sfx in ((1, "_L"), (-1, "_R")):
        if "UpperArm" + sfx not in groups:
            groups["UpperArm" + sfx] = obj.vertex_groups.new(name="UpperArm" + sfx)
    names = [g.name for g in obj.vertex_groups]
    for v in obj.data.vertices:
        side = 1 if v.co.x > 0 else -1
        sfx = "_L" if side > 0 else "_R"
        d, _, _ = arm_frame(side)
        sh = Vector((side * SHOULDER.x, SHOULDER.y, SHOULDER.z))
        a = (v.co - sh).dot(d)
        radial = ((v.co - sh) - d * a).length
        if radial > 0.11 or v.co.z < 1.1:
            continue
        w = smoothstep(-0.03, 0.05, a)
        if w <= 0.0:
            continue
        for g in v.groups:
            g.weight *= (1 - w)
        groups["UpperArm" + sfx].add([v.index], w, "ADD")


def weights_of(obj):
    names = [g.name for g in obj.vertex_groups]
    out = []
    for v in obj.data.vertices:
        out.append({names[g.group]: g.weight for g in v.groups if g.weight > 0.0})
    return out


def transfer_weights(dst, sources, arm, k=6, limit=None, adjust=None):
    """Each vertex takes the distance-weighted blend of the nearest source vertices' weights (and only those: any
    groups it had, as a copy of a skinned mesh, go)."""
    dst.vertex_groups.clear()
    pts, ws = [], []
    for s in sources:
        sw = weights_of(s)
        for v, w in zip(s.data.vertices, sw):
            pts.append(s.matrix_world @ v.co)
            ws.append(w)
    kd = KDTree(len(pts))
    for i, p in enumerate(pts):
        kd.insert(p, i)
    kd.balance()
    groups = {}
    for v in dst.data.vertices:
        acc = {}
        total = 0.0
        for co, i, dist in kd.find_n(dst.matrix_world @ v.co, k):
            f = 1.0 / (dist + 0.004) ** 2
            total += f
            for n, w in ws[i].items():
                if limit and n not in limit:
                    continue
                acc[n] = acc.get(n, 0.0) + w * f
        acc = {n: w / total for n, w in acc.items()}
        total = 1.0
        if adjust is not None:
            acc = adjust(v.co, acc)
        for n in sorted(acc):
            if n not in groups:
                groups[n] = dst.vertex_groups.new(name=n)
            groups[n].add([v.index], acc[n] / total, "REPLACE")
    attach(dst, arm)


# ---------------------------------------------------------------- equipment
def stand_clear(obj, sources, clearance, rounds=3):
    """Moves every vertex of obj out of the sources (meshes in the same space) until it is at least clearance(co)
    outside each of them, the push spread over its neighbours so that the surface stays smooth."""
    trees = [bvh_of(o) for o in sources]
    me = obj.data
    nbrs = [[] for _ in me.vertices]
    for e in me.edges:
        a, b = e.vertices
        nbrs[a].append(b)
        nbrs[b].append(a)
    for _ in range(rounds):
        push = [Vector() for _ in me.vertices]
        for v in me.vertices:
            need = clearance(v.co)
            for tree in trees:
                q, n, _, _ = tree.find_nearest(v.co)
                if q is None:
                    continue
                d = (v.co - q).dot(n)
                if d < need:
                    step = n * (need - d)
                    if step.length > push[v.index].length:
                        push[v.index] = step
        # spread: each vertex moves at least as far as the mean of its neighbours' pushes
        spread = []
        for i, p in enumerate(push):
            if nbrs[i]:
                mean = sum((push[j] for j in nbrs[i]), Vector()) / len(nbrs[i])
                spread.append(p if p.length >= mean.length else mean)
            else:
                spread.append(p)
        for v in me.vertices:
            v.co += spread[v.index]
    return obj


def build_gown(mats, body, arms):
    v, e, r = [], [], []

    def add(p, rad, parent=None):
        v.append(Vector(p))
        r.append(rad)
        i = len(v) - 1
        if parent is not None:
            e.append((parent, i))
        return i

    # hangs from the shoulders, gathered a little at the waist tie, flaring gently to below the knees
    # (the chain goes on below the hem, so the cut falls where the skirt still flares, not in the rounded end)
    gb = add((0, 0.014, 0.28), (0.296, 0.238))
    g0 = add((0, 0.012, 0.40), (0.286, 0.228), gb)
    g1 = add((0, 0.008, 0.62), (0.266, 0.206), g0)
    g2 = add((0, 0.004, 0.86), (0.270, 0.182), g1)
    g3 = add((0, 0.0, 1.03), (0.214, 0.154), g2)
    g4 = add((0, -0.004, 1.14), (0.208, 0.155), g3)
    g5 = add((0, -0.008, 1.235), (0.218, 0.172), g4)
    g6 = add((0, 0.0, 1.318), (0.226, 0.152), g5)
    g7 = add((0, 0.010, 1.408), (0.100, 0.088), g6)
    g8 = add((0, 0.014, 1.445), (0.062, 0.064), g7)
    # long sleeves, close to the arm, to the wrist
    for side in (1, -1):
        d, _, _ = arm_frame(side)
        sh, elbow, wrist = arm_points(side)
        s = add((side * 0.145, 0.004, 1.335), (0.096, 0.098), g6)
        s1 = add(sh + d * 0.06, (0.094, 0.094), s)
        s2 = add(sh + d * 0.18, (0.082, 0.082), s1)
        s3 = add(elbow, (0.062, 0.062), s2)
        s4 = add(elbow + d * 0.12, (0.057, 0.057), s3)
        add(wrist - d * 0.005, (0.050, 0.050), s4)
    gown = skin_object("EQ_Gown", v, e, r, levels=3, mat=mats["gown"])
    # open the neck along a clean level line, then the hem and the cuffs
    bm = bmesh.new()
    bm.from_mesh(gown.data)
    bmesh.ops.bisect_plane(bm, geom=list(bm.verts) + list(bm.edges) + list(bm.faces), plane_co=(0.0, 0.0, 1.418),
                           plane_no=(0.0, 0.0, 1.0), dist=1e-5, clear_outer=True)
    canonical(bm)
    bm.to_mesh(gown.data)
    bm.free()

    def cut(co):
        if co.z < 0.41 and abs(co.x) < 0.35:
            return True
        for side in (1, -1):
            d, _, _ = arm_frame(side)
            _, _, wrist = arm_points(side)
            if (co - wrist).dot(d) > -0.012 and (co - wrist).length < 0.09:
                return True
        return False
    delete_verts(gown, cut)
    decimate_to(gown, 1850)

    def clearance(co):
        # more room round the chest and the armpits, where the arms and the short sleeves move most under it
        # (and round the scrub top's hem, a ridge the coarse gown's faces would otherwise cut)
        hem = math.exp(-((co.z - 0.805) / 0.035) ** 2)
        # (and in front of each shoulder, where the short sleeve rides up over the chest when she raises an arm)
        front = math.exp(-((Vector((abs(co.x), co.y, co.z)) - Vector((0.172, -0.092, 1.266))).length / 0.045) ** 2)
        return (0.008 + 0.013 * smoothstep(1.08, 1.2, co.z) * (1 - smoothstep(1.33, 1.40, co.z)) + 0.010 * hem
                + 0.012 * front)

    stand_clear(gown, [body, arms], clearance)
    solidify(gown, 0.003, 1.0)

    # seams where the sleeves are set in and a hem at each cuff: a fine ridge that catches the light, so that the
    # sleeves read as sleeves in front of the bodice
    tree = bvh_of(gown)
    seams = []
    for side in (1, -1):
        d, _, _ = arm_frame(side)
        sh, _, wrist = arm_points(side)
        u = d.cross(Vector((0, 1, 0))).normalized()
        w = d.cross(u)
        for centre, count, lift in ((sh + d * 0.035, 28, 0.0015), (wrist - d * 0.022, 20, 0.0015)):
            pts = []
            for i in range(count):
                a = 2 * math.pi * i / count
                out = u * math.cos(a) + w * math.sin(a)
                o, p = centre, None
                for _ in range(2):                        # the inner, then the outer surface
                    hit = tree.ray_cast(o, out, 0.2)[0]
                    if hit is None:
                        break
                    p, o = hit, hit + out * 0.0005
                if p is not None:
                    pts.append(Vector(tuple(round(c, 5) for c in p + out * lift)))
            if len(pts) == count:
                seams.append(ring_tube("seam", pts, 0.0022, 5, mats["gown"]))
    return join([gown] + seams, "EQ_Gown")


def build_ties(mats, gown):
    # neck: a band round the back of the collar and a bow at the nape
    parts = []
    tree = bvh_of(gown)

    def on_gown(centre, direction, lift):
        """The bodice's outer surface out from centre along direction, lifted off it (rounded: stable bytes). Found
        from the inside, so that a ray never lands on a sleeve beside the body."""
        o, p = centre, centre
        for _ in range(2):                                  # the inner, then the outer surface
            hit = tree.ray_cast(o, direction, 0.4)[0]
            if hit is None:
                break
            p, o = hit, hit + direction * 0.0005
        p = p + direction * lift
        return Vector(tuple(round(c, 5) for c in p))

    pts = []
    for i in range(13):
        a = math.radians(-10 + 200 * i / 12)
        pts.append(on_gown(Vector((0, 0.012, 1.410)), Vector((math.cos(a), math.sin(a), 0)), 0.004))
    parts.append(tube_path("neckband", pts, (0.005, 0.005), mats["gown_ties"], levels=1))
    bow_c = on_gown(Vector((0, 0.012, 1.404)), Vector((0, 1, 0)), 0.008)
    parts += bow(bow_c, 0.022, mats["gown_ties"])
    a = join(parts, "AT_GownStringsA")
    smooth_all(a)
    decimate_to(a, 700)
    # waist: a belt round the gown and a bow at the back
    parts = []
    pts = []
    # the belt lies on the gown at the waist
    for i in range(21):
        t = 2 * math.pi * i / 20
        pts.append(on_gown(Vector((0, 0, 1.03)), Vector((math.sin(t), -math.cos(t), 0)), 0.006))
    ring = skin_object("belt", pts[:-1], [(i, (i + 1) % 20) for i in range(20)], [(0.0085, 0.0075)] * 20, levels=1,
                       mat=mats["gown_ties"])
    parts.append(ring)
    parts += bow(on_gown(Vector((0, 0, 1.03)), Vector((0, 1, 0)), 0.012), 0.03, mats["gown_ties"])
    b = join(parts, "AT_GownStringsB")
    smooth_all(b)
    decimate_to(b, 1000)
    return a, b


def bow(c, size, mat):
    parts = []
    for side in (1, -1):
        pts = []
        for i in range(13):
            a = 2 * math.pi * i / 12
            pts.append(c + Vector((side * size * (1 + math.cos(a + math.pi)) * 0.9, 0.004 * math.sin(a),
                                   size * 0.45 * math.sin(a))))
        loop = skin_object("loop", pts[:-1], [(i, (i + 1) % 12) for i in range(12)], [(0.004, 0.0035)] * 12,
                           levels=1, mat=mat)
        parts.append(loop)
        tail = [c + Vector((side * size * 0.2 * k / 4, 0.004, -size * 1.3 * k / 4)) for k in range(5)]
        parts.append(tube_path("tail", tail, (0.0045, 0.0035), mat, levels=1))
    parts.append(ellipsoid("knot", c + Vector((0, 0.003, 0)), (0.007, 0.006, 0.007), 12, 8, mat))
    return parts


def face_grid(name, tree, x0, x1, z0, z1, nu, nv, offset, mat, bulge=None):
    bm = bmesh.new()
    grid = []
    for j in range(nv + 1):
        row = []
        for i in range(nu + 1):
            u = x0 + (x1 - x0) * i / nu
            z = z0 + (z1 - z0) * j / nv
            p, nrm = on_surface(tree, (u, -0.25, z), 0.0)
            q = p + nrm * offset
            if bulge is not None:
                q += nrm * bulge(i / nu, j / nv)
            row.append(bm.verts.new(q))
        grid.append(row)
    for j in range(nv):
        for i in range(nu):
            bm.faces.new((grid[j][i], grid[j][i + 1], grid[j + 1][i + 1], grid[j + 1][i]))
    bm.normal_update()
    return obj_from_bm(name, bm, mat)


def build_mask(mats, face_tree, eyes):
    eye_z = eyes[0][1].z
    top = eye_z - 0.020
    bottom = HEAD_C.z - HEAD_R.z * JAW_Z + 0.006
    mid, half = (top + bottom) / 2, (top - bottom) / 2
    nu, nv = 16, 11
    bm = bmesh.new()
    grid = []
    seam_pts = []
    for j in range(nv + 1):
        t = j / nv
        row = []
        for i in range(nu + 1):
            u = i / nu
            # on the analytic skull (a ray cast onto the mesh is not stable in the last bits)
            th = math.radians(-62 + 124 * u)
            # fish outline: narrower towards the ear loops
            z = mid + (2 * t - 1) * half * (1 - 0.35 * abs(2 * u - 1) ** 2.2)
            # the top edge peaks over the nose bridge between the eyes
            z += 0.026 * t * t * (1 - smoothstep(0.06, 0.26, abs(2 * u - 1)))
            zn = max(-0.999, (z - HEAD_C.z) / (JAW_Z * HEAD_R.z))
            rr = math.sqrt(1 - zn * zn)
            p = head_shape(Vector((rr * math.sin(th), -rr * math.cos(th), zn)))
            # a smooth outward direction (the triangle normal jumps at the face's edges)
            nrm = (p - Vector((0.0, HEAD_C.y + 0.03, p.z + 0.01))).normalized()
            # folded down the middle, standing off the nose and the chin
            # (the top edge hugs the nose bridge, so that the goggles' lower rim sits over it)
            hug = 1 - 0.75 * smoothstep(0.6, 1.0, t)
            off = 0.004 + (0.010 * (1 - abs(2 * u - 1)) ** 1.5 + 0.004 * math.sin(math.pi * u)) * hug \
                + 0.006 * math.sin(math.pi * t)
            q = p + nrm * off
            if t < 0.25:
                w = (0.25 - t) / 0.25
                q += Vector((0, 0.022 * w * w, -0.010 * w))     # wraps under the chin
            row.append(bm.verts.new(q))
            if i == nu // 2:
                seam_pts.append(q + nrm * 0.0035)
        grid.append(row)
    for j in range(nv):
        for i in range(nu):
            bm.faces.new((grid[j][i], grid[j][i + 1], grid[j + 1][i + 1], grid[j + 1][i]))
    bm.normal_update()
    mask = obj_from_bm("EQ_KN95Mask", bm, mats["mask"])
    solidify(mask, 0.0025, 1.0, even=False)
    # centre seam along the fold, from the chin to the bridge
    seam_pts = seam_pts[1:-1]
    seam = tube_path("seam", seam_pts, (0.0016, 0.0016), mats["mask_loop"], levels=0)
    # ear loops
    loops = []
    for side in (1, -1):
        pts = []
        for i in range(11):
            t = i / 10
            a = math.pi * t
            y = -0.055 + 0.085 * t
            z = (eye_z - 0.045) + 0.028 * math.sin(a) * (1 if t < 0.5 else 0.6) - 0.006 * t
            x = side * (0.071 * HEAD_SX + 0.010 * math.sin(a) + 0.004)
            pts.append(Vector((x, y, z + 0.0)))
        loops.append(tube_path("loop", pts, (0.0013, 0.0013), mats["mask_loop"], levels=0))
    mask = join([mask, seam] + loops, "EQ_KN95Mask")
    smooth_all(mask)
    return mask


def arc_band(name, centre, rx, ry, z0, z1, a0, a1, nu, nv, mat):
    bm = bmesh.new()
    rows = []
    for j in range(nv + 1):
        z = z0 + (z1 - z0) * j / nv
        row = []
        for i in range(nu + 1):
            a = a0 + (a1 - a0) * i / nu
            row.append(bm.verts.new((centre.x + rx * math.sin(a), centre.y - ry * math.cos(a), z)))
        rows.append(row)
    for j in range(nv):
        for i in range(nu):
            bm.faces.new((rows[j][i], rows[j + 1][i], rows[j + 1][i + 1], rows[j][i + 1]))
    bm.normal_update()
    return obj_from_bm(name, bm, mat)


def build_goggles(mats, eyes):
    eye_z = eyes[0][1].z
    c = Vector((0, HEAD_C.y + 0.012, eye_z))
    z0, z1 = eye_z - 0.024, eye_z + 0.026

    def notch(a):
        """The lower rim arches up over the nose and stands forward there, over the mask's top edge."""
        k = 1 - smoothstep(0.10, 0.45, abs(a))
        return 0.019 * k, 0.017 * (1 - smoothstep(0.12, 0.52, abs(a)))

    lens = arc_band("lens", c, 0.088 * HEAD_SX, 0.104, z0, z1, math.radians(-72), math.radians(72), 24, 8, mats["lens"])
    for v in lens.data.vertices:
        # the lens is a shallow bubble: push its middle out
        t = (v.co.z - eye_z) / 0.025
        a = math.asin(max(-1.0, min(1.0, (v.co.x - c.x) / (0.088 * HEAD_SX))))
        rise, fwd = notch(a)
        f = min(1.0, max(0.0, (v.co.z - z0) / (z1 - z0)))
        v.co.z = z0 + rise + f * (z1 - z0 - rise)
        v.co.y -= 0.004 * (1 - min(1.0, t * t)) + fwd * (1 - f) ** 1.5
    solidify(lens, 0.002, 1.0)
    rim_parts = []
    for z in (eye_z - 0.025, eye_z + 0.027):
        pts = []
        for i in range(25):
            a = math.radians(-74 + 148 * i / 24)
            rise, fwd = notch(a) if z < eye_z else (0.0, 0.0)
            pts.append(Vector((c.x + 0.089 * HEAD_SX * math.sin(a), c.y - 0.105 * math.cos(a) - fwd, z + rise)))
        rim_parts.append(tube_path("rim", pts, (0.0038, 0.0038), mats["lens"], levels=1))
    # blue band round the back of the head, over the hair and under the bun
    pts = []
    for i in range(15):
        a = math.radians(70 + 220 * i / 14)
        pts.append(Vector((0.0865 * HEAD_SX * math.sin(a), HEAD_C.y + 0.006 - 0.1065 * math.cos(a), eye_z + 0.004)))
    band = tube_path("band", pts, (0.0025, 0.009), mats["band"], levels=0)
    gog = join([lens, band] + rim_parts, "EQ_Goggles")
    smooth_all(gog)
    decimate_to(gog, 2000)
    return gog


def build_visor(mats, eyes):
    eye_z = eyes[0][1].z
    c = Vector((0, HEAD_C.y + 0.02, eye_z))
    shield = arc_band("shield", c, 0.118 * HEAD_SX, 0.135, HEAD_C.z - HEAD_R.z - 0.045, eye_z + 0.052, math.radians(-85),
                      math.radians(85), 26, 6, mats["shield"])
    for v in shield.data.vertices:
        t = (v.co.z - (eye_z + 0.052)) / 0.22
        v.co.y -= 0.018 * t * t
    solidify(shield, 0.0018, 1.0)
    pts = []
    for i in range(21):
        a = 2 * math.pi * i / 20
        # over the forehead in front, dipping under the bun at the back
        back = (1 - math.cos(a)) / 2
        pts.append(Vector((0.083 * HEAD_SX * math.sin(a), HEAD_C.y + 0.004 - (0.099 + 0.008 * back) * math.cos(a),
                           eye_z + 0.058 - 0.046 * back ** 2)))
    band = skin_object("hb", pts[:-1], [(i, (i + 1) % 20) for i in range(20)], [(0.006, 0.004)] * 20, levels=1,
                       mat=mats["band"])
    # the shield hangs from the headband's front
    bar = arc_band("bar", c, 0.104 * HEAD_SX, 0.12, eye_z + 0.046, eye_z + 0.062, math.radians(-80), math.radians(80), 28, 2,
                   mats["band"])
    solidify(bar, 0.006, 1.0)
    vis = join([shield, band, bar], "EQ_Visor")
    smooth_all(vis)
    decimate_to(vis, 2000)
    return vis


def shell_from(obj, name, mat, keep, offset_fn):
    """A copy of part of a skinned mesh, pushed out along its normals (keeps the vertex groups)."""
    new = obj.copy()
    new.data = obj.data.copy()
    new.name = name
    new.data.name = name
    if new.data.shape_keys:
        new.shape_key_clear()
    new.modifiers.clear()
    bpy.context.scene.collection.objects.link(new)
    delete_verts(new, lambda co: not keep(co))
    me = new.data
    me.materials.clear()
    me.materials.append(mat)
    for p in me.polygons:
        p.material_index = 0
    vns, _ = det_normals(me)
    for v in me.vertices:
        v.co += vns[v.index] * offset_fn(v.co)
    smooth_all(new)
    return new


def build_gloves(mats, arms, gown):
    """Fitted over the hand; the cuff flares over the gown's sleeve end and stands clear of it all round."""
    def along(co):
        side = 1 if co.x > 0 else -1
        d, _, _ = arm_frame(side)
        _, _, wrist = arm_points(side)
        return (co - wrist).dot(d)

    # the hand: a fitted shell over the hand and the wrist
    glove = shell_from(arms, "EQ_Gloves", mats["gloves"], lambda co: along(co) > -0.004, lambda co: 0.0022)
    decimate_to(glove, 3600)
    # the cuff: a tube round the forearm's axis with rings close enough to carry the flare over the sleeve's end
    arm_tree = bvh_of(arms)
    sleeve_tree = bvh_of(gown)
    bm = bmesh.new()
    segs = 18
    rings_at = (0.002, -0.002, -0.005, -0.008, -0.011, -0.015, -0.022, -0.032, -0.045, -0.058, -0.068, -0.075)
    for side in (1, -1):
        d, _, _ = arm_frame(side)
        wrist = arm_points(side)[2]
        u = d.cross(Vector((0, 1, 0))).normalized()
        w = d.cross(u)
        rings = []
        for a in rings_at:
            axis = wrist + d * a
            ring = []
            for k in range(segs):
                t = 2 * math.pi * k / segs
                out = u * math.cos(t) + w * math.sin(t)
                hit = arm_tree.ray_cast(axis, out, 0.08)[0]
                fitted = ((hit - axis).length if hit is not None else 0.025) + 0.0022
                # the sleeve's outside in this direction (the cuff stands just clear of it, closing in at its end)
                # (the sleeve's inside, its outside, the hem ring on it; not the bodice beyond)
                o, far, first = axis, None, None
                for _ in range(4):
                    sh = sleeve_tree.ray_cast(o, out, 0.08)[0]
                    if sh is None:
                        break
                    first = first if first is not None else (sh - axis).length
                    if (sh - axis).length - first > 0.012:
                        break
                    far, o = sh, sh + out * 0.0005
                over = (far - axis).length if far is not None else fitted + 0.02
                over += 0.010
                r = fitted + max(0.0, over - fitted) * smoothstep(0.004, -0.010, a)
                p = axis + out * r
                ring.append(bm.verts.new(Vector(tuple(round(c, 5) for c in p))))
            rings.append(ring)
        for i in range(len(rings) - 1):
            for k in range(segs):
                q = (rings[i][k], rings[i][(k + 1) % segs], rings[i + 1][(k + 1) % segs], rings[i + 1][k])
                bm.faces.new(tuple(reversed(q)))          # facing out
    bm.normal_update()
    cuffs = obj_from_bm("cuffs", bm, mats["gloves"])
    # the shell's groups go: the weights are transferred afresh
    glove.vertex_groups.clear()
    return join([glove, cuffs], "EQ_Gloves")


def build_gel(mats, arms):
    def along(co):
        side = 1 if co.x > 0 else -1
        d, _, _ = arm_frame(side)
        _, _, wrist = arm_points(side)
        return (co - wrist).dot(d)

    gel = shell_from(arms, "EQ_HandGel", mats["gel"], lambda co: along(co) > 0.005, lambda co: 0.0012)
    return gel


def sparkles(mats, arms_obj):
    """Small four-pointed glints around the hands (part of the gel item)."""
    bm = bmesh.new()
    for side in (1, -1):
        d, n, w = arm_frame(side)
        _, _, wrist = arm_points(side)
        for k in range(7):
            c = wrist + d * (0.03 + 0.018 * k) + w * RNG.uniform(-0.05, 0.05) + n * RNG.uniform(-0.03, 0.03)
            s = RNG.uniform(0.006, 0.010)
            verts = [bm.verts.new(c + off) for off in (Vector((s, 0, 0)), Vector((-s, 0, 0)), Vector((0, s, 0)),
                                                      Vector((0, -s, 0)), Vector((0, 0, s)), Vector((0, 0, -s)))]
            for a, b, cc in ((0, 2, 4), (2, 1, 4), (1, 3, 4), (3, 0, 4), (2, 0, 5), (1, 2, 5), (3, 1, 5), (0, 3, 5)):
                bm.faces.new((verts[a], verts[b], verts[cc]))
    return obj_from_bm("sparkles", bm, mats["gel"], smooth=False)


# ---------------------------------------------------------------- props
def build_props(mats, parent, worn):
    props = empty("Props", parent)
    tx, ty, top = 0.78, -0.12, 0.80
    table = []
    table.append(rounded_box("top", Vector((tx, ty, top - 0.015)), (0.62, 0.42, 0.03), mats["table"], 0, 0.008))
    for sx in (-1, 1):
        for sy in (-1, 1):
            leg = lathe("leg", [(0.013, 0.0), (0.013, top - 0.03)], 12, mats["metal"],
                        centre=(tx + sx * 0.27, ty + sy * 0.17, 0.0))
            smooth_all(leg)
            table.append(leg)
    table.append(rounded_box("shelf", Vector((tx, ty, 0.22)), (0.56, 0.36, 0.015), mats["table"], 0, 0.005))
    t = join(table, "Table")
    t.parent = props

    def on_table(name, objs, loc, rot_z=0.0):
        o = join(objs, name)
        o.parent = props
        return o

    # sanitiser: pump bottle
    san = [lathe("bottle", [(0.0, 0.0), (0.034, 0.0), (0.036, 0.01), (0.036, 0.13), (0.03, 0.15), (0.014, 0.158),
                            (0.014, 0.172), (0.0, 0.172)], 24, mats["bottle"], centre=(tx + 0.2, ty + 0.1, top)),
           lathe("pump", [(0.0, 0.0), (0.011, 0.0), (0.011, 0.03), (0.0, 0.03)], 16, mats["pump"],
                 centre=(tx + 0.2, ty + 0.1, top + 0.172)),
           rounded_box("nozzle", Vector((tx + 0.2, ty + 0.082, top + 0.195)), (0.016, 0.045, 0.012), mats["pump"], 0,
                       0.003),
           rounded_box("label", Vector((tx + 0.2, ty + 0.0645, top + 0.07)), (0.045, 0.004, 0.05), mats["pump"], 0,
                       0.001)]
    for o in san:
        smooth_all(o)
    on_table("AT_HandSanitizer", san, None)

    # glove box with a pair of gloves lying on it
    box = [rounded_box("box", Vector((tx - 0.17, ty + 0.08, top + 0.045)), (0.24, 0.12, 0.09), mats["box"], 0, 0.004),
           rounded_box("slot", Vector((tx - 0.17, ty + 0.08, top + 0.0905)), (0.13, 0.04, 0.004), mats["gloves"], 0,
                       0.0015)]
    pair = glove_flat(mats, Vector((tx - 0.17, ty - 0.08, top + 0.004)))
    on_table("AT_DON_Gloves", box + pair, None)

    # folded gown
    g = rounded_box("folded", Vector((tx + 0.02, ty + 0.06, top + 0.025)), (0.22, 0.17, 0.05), mats["gown"], 2)
    tie = rounded_box("fold_tie", Vector((tx + 0.02, ty + 0.06 - 0.087, top + 0.03)), (0.2, 0.006, 0.01),
                      mats["gown_ties"], 0, 0.002)
    og = join([g, tie], "Off_Gown")
    og.parent = props

    # mask, goggles and visor lying on the table: copies of the worn ones, turned face up
    def lying(src, name, loc, tilt):
        o = src.copy()
        o.data = src.data.copy()
        o.data.name = name
        o.name = name
        o.modifiers.clear()
        o.vertex_groups.clear()
        bpy.context.scene.collection.objects.link(o)
        me = o.data
        c = sum((v.co for v in me.vertices), Vector()) / len(me.vertices)
        lo = min(v.co.y for v in me.vertices)
        m = Matrix.Translation(loc) @ Matrix.Rotation(math.radians(tilt), 4, "X") @ Matrix.Translation(-c)
        me.transform(m)
        zmin = min(v.co.z for v in me.vertices)
        me.transform(Matrix.Translation((0, 0, top + 0.001 - zmin)))
        o.parent = props
        return o

    lying(worn["EQ_KN95Mask"], "AT_KN95Mask", Vector((tx - 0.2, ty - 0.02, top)), -90)
    lying(worn["EQ_Goggles"], "AT_Googles", Vector((tx + 0.02, ty - 0.12, top)), 0)
    lying(worn["EQ_Visor"], "AT_Visor", Vector((tx + 0.2, ty - 0.1, top)), -80)

    # kidney-shaped reprocessing bowl: a shallow bowl on the lower shelf
    bowl = lathe("bowl", [(0.0, 0.0), (0.07, 0.0), (0.1, 0.02), (0.115, 0.05), (0.118, 0.052), (0.108, 0.052),
                          (0.1, 0.024), (0.066, 0.006), (0.0, 0.006)], 32, mats["bowl"], centre=(tx - 0.12, ty, 0.2275))
    smooth_all(bowl)
    bowl.name = "AT_Bowl"
    bowl.data.name = "AT_Bowl"
    bowl.parent = props

    # clipboard leaning on the table's lower shelf
    cb = [rounded_box("board", Vector((0, 0, 0)), (0.23, 0.012, 0.32), mats["clipboard"], 0, 0.004),
          rounded_box("paper", Vector((0, -0.007, -0.01)), (0.2, 0.002, 0.27), mats["paper"], 0, 0.0),
          rounded_box("clip", Vector((0, -0.01, 0.15)), (0.08, 0.012, 0.03), mats["metal"], 0, 0.003)]
    for k in range(5):
        cb.append(rounded_box("line", Vector((0.0, -0.0085, 0.08 - 0.045 * k)), (0.14, 0.001, 0.006),
                              mats["post"], 0, 0.0))
    clip = join(cb, "AT_Clipboard")
    clip.data.transform(Matrix.Translation((tx + 0.16, ty + 0.02, 0.23 + 0.16)) @ Matrix.Rotation(math.radians(-12), 4, "X"))
    clip.parent = props

    # pedal bin, and the removed gloves lying in it
    bx, by = tx + 0.46, ty + 0.02
    binm = lathe("bin", [(0.0, 0.0), (0.13, 0.0), (0.145, 0.36), (0.14, 0.36), (0.128, 0.01), (0.0, 0.01)], 32,
                 mats["bin"], centre=(bx, by, 0.0))
    smooth_all(binm)
    binm.name = "Bin"
    binm.data.name = "Bin"
    binm.parent = props
    dg = [ellipsoid("ball", Vector((bx, by, 0.33)), (0.055, 0.045, 0.03), 16, 10, mats["gloves"]),
          ellipsoid("finger", Vector((bx + 0.04, by - 0.02, 0.336)), (0.035, 0.012, 0.012), 12, 8, mats["gloves"],
                    rot=Quaternion((0, 0, 1), 0.6))]
    on_table("AT_DOF_Gloves", dg, None)

    # barrier posts with chains either side of the doorway behind her
    for idx, (x0, x1) in enumerate(((-2.0, -1.3), (-0.1, 0.6)), start=1):
        parts = []
        zc = 1.2
        for x in (x0, x1):
            parts.append(lathe("base", [(0.0, 0.0), (0.12, 0.0), (0.11, 0.03), (0.02, 0.04), (0.0, 0.04)], 24,
                               mats["post"], centre=(x, zc, 0)))
            parts.append(lathe("pole", [(0.018, 0.03), (0.018, 0.9), (0.028, 0.93), (0.0, 0.96)], 16, mats["post"],
                               centre=(x, zc, 0)))
        n_links = 16
        for k in range(n_links):
            t = (k + 0.5) / n_links
            x = x0 + (x1 - x0) * t
            z = 0.88 - 0.22 * (1 - (2 * t - 1) ** 2)
            ring = lathe("link", [(0.016, -0.004), (0.02, 0.0), (0.016, 0.004), (0.012, 0.0)], 10, mats["chain"],
                         centre=(0, 0, 0), cap_top=False)
            ring.data.transform(Matrix.Translation((x, zc, z)) @ Matrix.Rotation(math.pi / 2 * (k % 2), 4, "X")
                                @ Matrix.Diagonal((1.5, 1.0, 1.0, 1.0)))
            parts.append(ring)
        for o in parts:
            smooth_all(o)
        on_table("AT_Chain_%02d" % idx, parts, None)

    # sign post with a pictogram of a masked face
    sx, sy = -0.72, 0.25
    sp = [lathe("base", [(0.0, 0.0), (0.16, 0.0), (0.15, 0.03), (0.025, 0.045), (0.0, 0.045)], 24, mats["post"],
                centre=(sx, sy, 0)),
          lathe("pole", [(0.016, 0.04), (0.016, 1.2), (0.0, 1.2)], 12, mats["post"], centre=(sx, sy, 0)),
          rounded_box("panel", Vector((sx, sy - 0.02, 1.2)), (0.34, 0.02, 0.34), mats["sign"], 0, 0.01)]
    icon_c = Vector((sx, sy - 0.032, 1.22))
    sp.append(ellipsoid("icon_head", icon_c + Vector((0, 0, 0.04)), (0.055, 0.006, 0.065), 20, 10, mats["sign_icon"]))
    sp.append(ellipsoid("icon_body", icon_c + Vector((0, 0, -0.105)), (0.11, 0.006, 0.05), 20, 10, mats["sign_icon"]))
    sp.append(rounded_box("icon_mask", icon_c + Vector((0, -0.005, 0.02)), (0.09, 0.004, 0.04), mats["sign"], 0, 0.01))
    rim = rounded_box("rim", Vector((sx, sy - 0.012, 1.2)), (0.36, 0.01, 0.36), mats["sign_icon"], 0, 0.01)
    sp.append(rim)
    for o in sp:
        smooth_all(o)
    on_table("AT_SignPost", sp, None)
    return props


def glove_flat(mats, c):
    parts = []
    for k, dx in enumerate((-0.045, 0.045)):
        hc = c + Vector((dx, 0, 0))
        parts.append(ellipsoid("palm", hc + Vector((0, 0.0, 0.006)), (0.036, 0.05, 0.007), 16, 8, mats["gloves"]))
        for f in range(4):
            fx = -0.021 + 0.014 * f
            parts.append(ellipsoid("f", hc + Vector((fx, -0.07, 0.006)), (0.0065, 0.028 - 0.003 * abs(f - 1.5), 0.0055),
                                   10, 6, mats["gloves"]))
        tx = 0.04 if k else -0.04
        parts.append(ellipsoid("t", hc + Vector((tx, -0.02, 0.006)), (0.007, 0.024, 0.006), 10, 6, mats["gloves"],
                               rot=Quaternion((0, 0, 1), 0.6 if k else -0.6)))
        parts.append(ellipsoid("cuff", hc + Vector((0, 0.07, 0.006)), (0.042, 0.03, 0.006), 16, 6, mats["gloves"]))
    return parts


# ---------------------------------------------------------------- posing and clips
class Poser:
    def __init__(self, arm):
        self.arm = arm
        self.rest = {b.name: b.matrix_local.to_3x3() for b in arm.data.bones}

    def q(self, bone, axis, deg):
        """Rotation about a world-space axis given in the bone's rest frame."""
        la = (self.rest[bone].inverted() @ Vector(axis)).normalized()
        return Quaternion(la, math.radians(deg))


def shift_curve(t):
    """6 s weight shift, -1 (on her right leg) .. 1 (on her left): lingers on each leg, crosses over in between."""
    p = 2 * math.pi * t / 6.0
    return 1.125 * (math.sin(p) + math.sin(3 * p) / 9.0)


def breath_curve(t):
    """3 s breath, 1 full in, -1 out: a quicker in-breath, a longer out-breath."""
    p = 2 * math.pi * t / 3.0
    return math.sin(p + 0.4 * math.sin(p))


def holds(t, keys, length=6.0, move=None):
    """A value that rests and moves: keys (time, value) over a loop of `length`; between two keys it eases from one
    value to the next, over the whole gap or, with `move`, in the last `move` seconds of it (quick, like a glance)."""
    t = t % length
    n = len(keys)
    for i in range(n):
        t0, v0 = keys[i]
        t1, v1 = keys[(i + 1) % n]
        if i + 1 == n:
            t1 += length
        if t0 <= t < t1 or (i + 1 == n and t < keys[0][0]):
            tt = t if t >= t0 else t + length
            a = t0 if move is None else max(t0, t1 - move)
            return v0 + (v1 - v0) * ease((tt - a) / (t1 - a)) if tt > a else v0
    return keys[0][1]


# where she glances in the stance: (time, yaw degrees, her left positive); the eyes go first, the head follows
GLANCES = [(0.0, 0.0), (1.1, 3.5), (2.7, -2.0), (4.3, 1.0), (5.4, 0.0)]


def stance(P, t, breathe=1.0, shift=1.0):
    """The standing pose every clip starts from, alive with breathing and a slow weight shift. The hips lead the
    shift; the chest, the head and the hanging arms follow a little later, the shoulders tilting against the hips."""
    pose = {}
    br = breath_curve(t) * breathe
    ws = shift_curve(t) * shift                 # hips
    wc = shift_curve(t - 0.25) * shift          # chest, a quarter second behind
    wa = shift_curve(t - 0.5) * shift           # head and arms, later still
    # weight on the left leg (ws > 0): hips over it, its side higher, the free right knee softens
    pose["Hips"] = P.q("Hips", (0, 1, 0), -2.2 * ws) @ P.q("Hips", (0, 0, 1), 1.5 * ws)
    pose["Spine"] = P.q("Spine", (0, 1, 0), 1.4 * wc) @ P.q("Spine", (1, 0, 0), 1.0) @ P.q("Spine", (0, 0, 1), -0.8 * wc)
    pose["Spine1"] = P.q("Spine1", (1, 0, 0), -0.9 * br) @ P.q("Spine1", (0, 1, 0), 1.3 * wc) @ P.q("Spine1", (0, 0, 1), -0.5 * wc)
    pose["Spine2"] = P.q("Spine2", (1, 0, 0), -1.2 * br - 1.0)
    pose["Neck"] = P.q("Neck", (1, 0, 0), 2.0 + 0.5 * br) @ P.q("Neck", (0, 1, 0), -0.3 * wa)
    # the head keeps her eyes level and drifts slowly, as if listening
    look = holds(t - 0.15, GLANCES, move=0.45)
    pose["Head"] = (P.q("Head", (0, 1, 0), -0.6 * wa + 0.25 * look + 0.8 * math.sin(2 * math.pi * t / 6 + 2.0))
                    @ P.q("Head", (0, 0, 1), look + 1.2 * math.sin(2 * math.pi * t / 6 + 1.0))
                    @ P.q("Head", (1, 0, 0), 0.8 * math.sin(2 * math.pi * t / 3 + 0.6)))
    pose["Neck"] = pose["Neck"] @ P.q("Neck", (0, 0, 1), 0.4 * look)
    eyes = holds(t, GLANCES, move=0.08)
    for sfx in ("_L", "_R"):
        pose["Eye" + sfx] = P.q("Eye" + sfx, (0, 0, 1), 1.6 * eyes)
    for side, sfx in ((1, "_L"), (-1, "_R")):
        # shoulders rise a little with each in-breath
        pose["Shoulder" + sfx] = P.q("Shoulder" + sfx, (0, 1, 0), -side * 1.8 * br)
        # arms hang: they swing back to plumb against the chest's tilt, late
        pose["UpperArm" + sfx] = (P.q("UpperArm" + sfx, (0, 1, 0), side * 40.5 - 1.6 * wa)
                                  @ P.q("UpperArm" + sfx, (1, 0, 0), -6.0 + 0.5 * br))
        d, n, w = arm_frame(side)
        hinge = d.cross(Vector((0, -1, 0)))
        pose["LowerArm" + sfx] = P.q("LowerArm" + sfx, hinge, 16.0 + 1.0 * br)
        pose["Hand" + sfx] = P.q("Hand" + sfx, d, side * 12.0) @ P.q("Hand" + sfx, d.cross(n), 6.0)
        hand_shape(P, pose, sfx, "relaxed")
    # the hips sink a little, more over the free leg, so that the standing leg never locks straight
    locs = {"Hips": Vector((0.016 * ws, 0.0, -0.012 - 0.003 * abs(ws)))}
    return pose, locs


# finger curl (knuckle, middle, tip in degrees) by hand shape; pinky side curls more
HAND_SHAPES = {
    "relaxed": ((12, 22, 12), 1.0, 12),
    "open": ((6, 9, 5), 0.5, 4),
    "flat": ((4, 6, 4), 0.3, 2),
    "cupped": ((14, 20, 12), 0.6, 12),
    "grip": ((40, 55, 30), 0.7, 25),
}


def hand_shape(P, pose, sfx, shape, f=1.0, point=False):
    """Curls the fingers of one hand into `shape` (blended in by f); `point` keeps the index nearly straight."""
    side = 1 if sfx == "_L" else -1
    d, n, w = arm_frame(side)
    curl = d.cross(n)
    base, spread, thumb = HAND_SHAPES[shape]
    for i, fn in enumerate(("Index", "Middle", "Ring", "Pinky")):
        k = 1.0 + spread * (i - 1) * 0.3
        if point and fn == "Index":
            k = 0.15
        elif point:
            k = max(k, 1.0) * 2.0
        for j in range(3):
            key = "%s%d%s" % (fn, j + 1, sfx)
            q = P.q(key, curl, base[j] * k)
            pose[key] = blend(pose.get(key, Quaternion()), q, f)
    key = "Thumb2" + sfx
    pose[key] = blend(pose.get(key, Quaternion()), P.q(key, curl, thumb), f)
    key = "Thumb3" + sfx
    pose[key] = blend(pose.get(key, Quaternion()), P.q(key, curl, thumb * 0.8), f)


def ease(x):
    x = min(1.0, max(0.0, x))
    return x * x * (3 - 2 * x)


def envelope(t, a, b, c, d):
    """0 before a, rises to 1 by b, holds, falls back to 0 by d."""
    if t <= a or t >= d:
        return 0.0
    if t < b:
        return ease((t - a) / (b - a))
    if t <= c:
        return 1.0
    return 1.0 - ease((t - c) / (d - c))


def blend(q0, q1, f):
    return q0.slerp(q1, f)


def lerp(a, b, f):
    return Vector(a).lerp(Vector(b), f)


def nv(x, y, z):
    return Vector((x, y, z)).normalized()


HANG = {"_L": Vector((0.2, -0.04, 0.84)), "_R": Vector((-0.2, -0.04, 0.84))}   # the hanging wrists, set by bake_clips


def arm_ik(ik, sfx, target, f, pole=None):
    """Wrist target (and elbow pole) of one arm. While f rises from 0 to 1 the wrist travels there from where it
    hangs, along a curve that brings the hand up in front of her with the elbow bending, rather than swinging
    the straight arm out; the solve itself takes over in the first part of the way."""
    if f <= 0.0:
        return
    target = Vector(target)
    if f < 1.0:
        h = HANG[sfx]
        via = (h + target) * 0.5
        via = Vector((via.x * 0.8, via.y - 0.10, via.z))
        target = h * (1 - f) ** 2 + via * (2 * f * (1 - f)) + target * f * f
        # the elbow keeps pointing back while the arm is still nearly straight, where any other pole would roll it
        if pole is not None:
            pole = POLE_ARM[sfx].lerp(Vector(pole), ease(f))
    ik[sfx] = (target, f, pole)


def aim(sfx, fingers, palm):
    """The turn from the rest hand to one with its fingers along `fingers`, palm facing `palm` (armature axes)."""
    return hand_rotation(1 if sfx == "_L" else -1, Vector(fingers), Vector(palm)).to_quaternion()


def hand_aim(hands, sfx, fingers, palm, f, to=None, g=0.0):
    """The hand's own direction in the armature, blended in by f; with `to` (fingers, palm), turning on towards
    that second aim by g."""
    if f > 0.0:
        q = aim(sfx, fingers, palm)
        if to is not None:
            q2 = aim(sfx, *to)
            if q.dot(q2) < 0:
                q2.negate()
            q = q.slerp(q2, g)
        hands[sfx] = (q, f)


SURF = {}   # front surfaces (BVH trees of the gown and the head) the hands rest on, filled by bake_clips


def front(x, z, what="gown", gap=0.0):
    """y of her front at (x, z), moved out by gap, from the rest geometry."""
    tree = SURF.get(what)
    if tree is None:
        return -0.13 - gap
    loc, nor, _, _ = tree.ray_cast(Vector((x, -1.0, z)), Vector((0, 1, 0)))
    return (loc.y if loc is not None else -0.13) - gap


REACH = 0.7          # seconds a reaction's hands take to their work, and back
SETTLE = 0.2         # after they are back, before the clip ends
REACT_LENGTH = 2.2   # a reaction, start to end: reach, about 0.6 s of action, return, settle


def clip_pose(name, P, t):
    """Returns (rotations, locations, ik_targets, hand_aims, blink) for clip `name` at time t."""
    looks = name in ("Idle", "IntroLook", "CleanLook", "DemoEnd")
    pose, locs = stance(P, t, shift=1.0 if looks else 0.35)
    ik = {}
    hands = {}
    blink = 0.0
    for bt in (1.7, 4.4) if looks else (1.15,):
        # quick close, a short hold, a slower open
        blink = max(blink, envelope(t, bt, bt + 0.05, bt + 0.09, bt + 0.22))
    # the lash lines ride down with the closing lids (the eyes roll down a little in a blink, as eyes do)
    for sfx in ("_L", "_R"):
        pose["Eye" + sfx] = P.q("Eye" + sfx, (1, 0, 0), 10.0 * blink) @ pose["Eye" + sfx]
    ws = shift_curve(t) * (1.0 if looks else 0.35)
    sway = Vector((0.016 * ws, 0.0, 0.0))    # hands that rest on her move with her hips
    if name == "Idle":
        pass
    elif name == "IntroLook":
        # a friendly wave with her left hand beside her shoulder, palm to the learner (on the learner's right, clear
        # of the greeting card in the top left corner); the head tilts first, the upper arm lifts, the hand follows
        # and waves from the elbow three times, then settles back
        side, sfx, other = 1, "_L", "_R"
        f = envelope(t, 0.3, 1.4, 2.9, 4.0)
        fh = envelope(t, 0.1, 0.9, 3.0, 4.1)
        amp = envelope(t, 1.0, 1.4, 2.6, 3.0)
        wave = math.sin(2 * math.pi * (t - 1.1) / 0.62) * amp
        arm_ik(ik, sfx, Vector((side * (0.33 + 0.035 * wave), -0.14, 1.31 + 0.01 * abs(wave))) + sway, f,
               pole=Vector((side * 0.55, 0.15, 0.95)))
        hand_aim(hands, sfx, nv(side * (0.2 + 0.32 * wave), -0.12, 1.0), (-side * 0.08, -1.0, 0.0), ease(1.3 * f - 0.3))
        hand_shape(P, pose, sfx, "open", f)
        # the other hand stays relaxed, a touch forward
        pose["UpperArm" + other] = pose["UpperArm" + other] @ P.q("UpperArm" + other, (1, 0, 0), -3.0 * f)
        pose["Spine2"] = pose["Spine2"] @ P.q("Spine2", (0, 1, 0), -side * 1.5 * fh) @ P.q("Spine2", (0, 0, 1), side * 2.0 * fh)
        pose["Head"] = pose["Head"] @ P.q("Head", (0, 1, 0), side * 6.0 * fh) @ P.q("Head", (1, 0, 0), 2.0 * fh)
    elif name == "CleanLook":
        # ready: hands clean and held in front above the waist, the right resting in the left, fingers loose
        br = breath_curve(t)
        lift = Vector((0.0, 0.0, 0.004 * br)) + sway * 0.8
        pose["Spine2"] = pose["Spine2"] @ P.q("Spine2", (1, 0, 0), -1.5)
        arm_ik(ik, "_L", Vector((0.075, front(0.075, 1.0, gap=0.085), 1.0)) + lift, 1.0)
        arm_ik(ik, "_R", Vector((-0.06, front(-0.06, 1.02, gap=0.10), 1.028)) + lift, 1.0)
        hand_aim(hands, "_L", nv(-0.75, -0.55, 0.05), nv(-0.15, -0.1, 1.0), 1.0)
        hand_aim(hands, "_R", nv(0.7, -0.7, -0.05), nv(0.1, 0.15, -1.0), 1.0)
        hand_shape(P, pose, "_L", "open")
        hand_shape(P, pose, "_R", "open")
        pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), 2.0)
    elif name == "DemoEnd":
        # done: composed, hands loosely together low in front; a small open-handed "there you are" and a nod
        br = breath_curve(t)
        g = envelope(t, 0.3, 1.3, 2.4, 3.4)
        nod = envelope(t, 1.0, 1.35, 1.45, 2.0)
        low = Vector((0.0, 0.0, 0.003 * br)) + sway * 0.8
        rest_l = Vector((0.065, front(0.065, 0.88, gap=0.07), 0.88))
        rest_r = Vector((-0.07, front(-0.07, 0.9, gap=0.085), 0.905))
        open_l = Vector((0.18, -0.33, 1.02))
        open_r = Vector((-0.18, -0.33, 1.02))
        arm_ik(ik, "_L", lerp(rest_l, open_l, g) + low, 1.0)
        arm_ik(ik, "_R", lerp(rest_r, open_r, g) + low, 1.0)
        hand_aim(hands, "_L", nv(-0.7, -0.45, -0.5), nv(-0.3, 0.1, 0.9), 1.0, (nv(0.25, -1.0, 0.05), nv(-0.25, -0.15, 1.0)), g)
        hand_aim(hands, "_R", nv(0.75, -0.45, -0.45), nv(0.2, 0.25, -1.0), 1.0, (nv(-0.25, -1.0, 0.05), nv(0.25, -0.15, 1.0)), g)
        hand_shape(P, pose, "_L", "relaxed")
        hand_shape(P, pose, "_R", "relaxed")
        hand_shape(P, pose, "_L", "open", g)
        hand_shape(P, pose, "_R", "open", g)
        pose["Spine2"] = pose["Spine2"] @ P.q("Spine2", (1, 0, 0), 1.5 * g)
        pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), 2.0 + 7.0 * nod) @ P.q("Head", (0, 0, 1), 3.0 * g)
    elif name.startswith("React_"):
        # an unhurried reach (eased in and out over REACH), the action, the same way back, then a short settle;
        # the head turns to the work first and comes back last
        r0, r1 = REACH, REACT_LENGTH - REACH - SETTLE
        f = envelope(t, 0.0, r0, r1, r1 + REACH)
        # the hand turns to its work along the way, from just after the arm sets off, and gives it up on the way back
        fa = envelope(t, 0.1, r0, r1, r1 + REACH - 0.1)
        fh = envelope(t, 0.0, r0 - 0.2, r1 + 0.05, r1 + REACH + 0.15)
        act = min(1.0, max(0.0, (t - r0 + 0.1) / (r1 - r0 + 0.1)))      # 0..1 through the action
        # once back, the arms swing a touch past plumb and settle
        back = envelope(t, r1 + REACH - 0.25, r1 + REACH, r1 + REACH, REACT_LENGTH)
        for side, sfx in ((1, "_L"), (-1, "_R")):
            pose["UpperArm" + sfx] = pose["UpperArm" + sfx] @ P.q("UpperArm" + sfx, (1, 0, 0), 2.0 * back)
        if name == "React_HandHygiene":
            # rubs her palms together in front of her chest, fingers up and forward, three rubs
            rub = math.sin(2 * math.pi * act * 3) * envelope(t, r0 - 0.15, r0, r1 - 0.15, r1)
            y = front(0.0, 1.08, gap=0.14)
            arm_ik(ik, "_L", Vector((0.022, y + 0.015 * rub, 1.07 - 0.022 * rub)), f)
            arm_ik(ik, "_R", Vector((-0.022, y - 0.015 * rub, 1.07 + 0.022 * rub)), f)
            hand_aim(hands, "_L", nv(-0.12, -0.75, 0.65), (-1.0, 0.0, 0.1), fa)
            hand_aim(hands, "_R", nv(0.12, -0.75, 0.65), (1.0, 0.0, 0.1), fa)
            hand_shape(P, pose, "_L", "flat", f)
            hand_shape(P, pose, "_R", "flat", f)
            pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), 9 * fh)
        elif name == "React_Gown":
            # smooths the front of the gown with both flat hands, chest to waist
            z = 1.2 - 0.2 * ease(act)
            for side, sfx in ((1, "_L"), (-1, "_R")):
                # the palm lies on the gown where the fingers are, the fingers follow its curve inwards
                arm_ik(ik, sfx, Vector((side * 0.165, front(side * 0.10, z - 0.02, gap=0.028), z + 0.02)), f,
                       pole=Vector((side * 0.6, 0.2, 0.8)))
                hand_aim(hands, sfx, nv(-side * 0.85, -0.05, -0.45), (side * 0.25, 1.0, 0.0), fa)
                hand_shape(P, pose, sfx, "flat", f)
            pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), 12 * fh)
        elif name == "React_KN95Mask":
            # presses the mask's nose band with both index fingers, drawing them out along the band
            s = 0.012 + 0.02 * ease(act)
            for side, sfx in ((1, "_L"), (-1, "_R")):
                tip = Vector((side * s, front(side * s, 1.505, "head", 0.012), 1.505))
                wrist = tip + Vector((side * 0.075, -0.09, -0.135))
                arm_ik(ik, sfx, wrist, f, pole=Vector((side * 0.45, -0.2, 0.9)))
                hand_aim(hands, sfx, tip - wrist, (-side * 0.2, 1.0, 0.1), fa)
                hand_shape(P, pose, sfx, "relaxed", f, point=True)
            pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), -4 * fh)
        elif name == "React_GogglesVisor":
            # settles the eye protection with a hand at each temple, elbows out, a small lift and set
            lift = 0.01 * math.sin(math.pi * act)
            for side, sfx in ((1, "_L"), (-1, "_R")):
                tip = Vector((side * 0.10, -0.045, 1.545 + lift))
                wrist = tip + Vector((side * 0.03, -0.12, -0.13))
                arm_ik(ik, sfx, wrist, f, pole=Vector((side * 0.45, -0.35, 0.95)))
                hand_aim(hands, sfx, tip - wrist, (-side * 1.0, 0.15, 0.0), fa)
                hand_shape(P, pose, sfx, "cupped", f)
            pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), -2 * fh)
        elif name == "React_Gloves":
            # holds the left forearm out and tugs the glove's cuff up over the sleeve with the right hand, twice
            tug = 0.5 - 0.5 * math.cos(2 * math.pi * act * 2)
            lw = Vector((0.05, -0.30, 1.06))
            arm_ik(ik, "_L", lw, f, pole=Vector((0.55, 0.1, 0.8)))
            hand_aim(hands, "_L", nv(-0.35, -1.0, 0.15), nv(-0.4, 0.0, -1.0), fa)
            hand_shape(P, pose, "_L", "open", f)
            cuff = lw + Vector((0.03, 0.05 + 0.035 * tug, 0.045))
            arm_ik(ik, "_R", cuff + Vector((-0.12, 0.0, 0.02)), f, pole=Vector((-0.6, -0.3, 0.9)))
            hand_aim(hands, "_R", nv(1.0, 0.1, -0.45), nv(0.2, 0.0, -1.0), fa)
            hand_shape(P, pose, "_R", "grip", f)
            pose["Head"] = pose["Head"] @ P.q("Head", (1, 0, 0), 14 * fh) @ P.q("Head", (0, 1, 0), 3 * fh)
    return pose, locs, ik, hands, blink


CLIPS = [("Idle", 6.0), ("IntroLook", 6.0), ("CleanLook", 6.0), ("DemoEnd", 6.0),
         ("React_HandHygiene", REACT_LENGTH), ("React_Gown", REACT_LENGTH), ("React_KN95Mask", REACT_LENGTH),
         ("React_GogglesVisor", REACT_LENGTH), ("React_Gloves", REACT_LENGTH)]

# where each arm's elbow points when no clip says otherwise: behind, below and out
POLE_ARM = {"_L": Vector((0.40, 0.25, 0.70)), "_R": Vector((-0.40, 0.25, 0.70))}


def setup_ik(arm):
    cons = {}
    for sfx in ("_L", "_R"):
        pb = arm.pose.bones["LowerArm" + sfx]
        c = pb.constraints.new("IK")
        c.target = arm
        c.subtarget = "IK_Hand" + sfx
        c.pole_target = arm
        c.pole_subtarget = "Pole_Arm" + sfx
        c.pole_angle = math.radians(-90 if sfx == "_L" else -90)
        c.chain_count = 2
        c.influence = 0.0
        cons["arm" + sfx] = c
        lb = arm.pose.bones["LowerLeg" + sfx]
        c2 = lb.constraints.new("IK")
        c2.target = arm
        c2.subtarget = "IK_Foot" + sfx
        c2.pole_target = arm
        c2.pole_subtarget = "Pole_Leg" + sfx
        c2.pole_angle = math.radians(-90)
        c2.chain_count = 2
        c2.influence = 1.0
        cons["leg" + sfx] = c2
    return cons


def place_helper(arm, P, bone, p):
    """Puts an IK helper bone's head at armature-space point p."""
    pb = arm.pose.bones[bone]
    pb.location = P.rest[bone].inverted() @ (Vector(p) - arm.data.bones[bone].head_local)


AIM_WAY = {}    # each aimed bone's aim the frame before, while it is aimed
AIM_FULL = {}   # each aimed bone's fullest aim in the clip, and whether its way round was the long one there
AIM_FLIP = set()   # bones whose aim sets off the long way round (so that it is the short way where it is full)


def aim_bone(arm, P, bone, rot, f):
    """Turns `bone` (after the solve) so that it lies rotated by `rot` from its rest direction in the armature,
    blended by f with what the pose gave it."""
    pb = arm.pose.bones[bone]
    want = (rot @ P.rest[bone]).to_4x4()
    want.translation = pb.matrix.translation
    local = arm.convert_space(pose_bone=pb, matrix=want, from_space="POSE", to_space="LOCAL")
    q1 = local.to_quaternion()
    q0 = pb.rotation_quaternion.copy()
    # the way round is the one taken the frame before: where the aim passes half a turn from the pose, the
    # shorter way would flip sides, and the hand with it
    last = AIM_WAY.get(bone)
    if (q1.dot(last) if last is not None else q0.dot(q1) * (-1 if bone in AIM_FLIP else 1)) < 0:
        q1.negate()
    AIM_WAY[bone] = q1
    if f > AIM_FULL.get(bone, (0.0, False))[0]:
        AIM_FULL[bone] = (f, q0.dot(q1) < 0)
    pb.rotation_quaternion = slerp_as_is(q0, q1, f)


def slerp_as_is(q0, q1, f):
    """Slerp from q0 to q1 as signed, even the long way round (Quaternion.slerp always takes the short way)."""
    d = max(-1.0, min(1.0, q0.dot(q1)))
    th = math.acos(d)
    if math.sin(th) < 1e-5:
        return q1.copy() if f >= 0.5 else q0.copy()
    a, b = math.sin((1 - f) * th) / math.sin(th), math.sin(f * th) / math.sin(th)
    return Quaternion([a * x + b * y for x, y in zip(q0, q1)]).normalized()


def hand_rotation(side, fingers, palm):
    """The rotation taking the rest hand (along the arm, palm down and in) to fingers along `fingers`, palm facing `palm`."""
    d, n, w = arm_frame(side)
    D = fingers.normalized()
    N = (palm - D * palm.dot(D)).normalized()
    m0 = Matrix((d, n, d.cross(n))).transposed()
    m1 = Matrix((D, N, D.cross(N))).transposed()
    return m1 @ m0.transposed()


def bake_clip(arm, P, cons, name, frames, deform):
    """Poses, solves and reads back every frame of one clip: [(frame, {bone: local matrix}, blink)]."""
    vl = bpy.context.view_layer
    samples = []
    AIM_WAY.clear()
    AIM_FULL.clear()
    for fr in range(0, frames + 1):
        t = fr / FPS
        pose, locs, ik, hands, blink = clip_pose(name, P, t)
        for pb in arm.pose.bones:
            pb.matrix_basis = Matrix.Identity(4)
            if pb.name in pose:
                pb.rotation_quaternion = pose[pb.name]
            if pb.name in locs:
                pb.location = P.rest[pb.name].inverted() @ locs[pb.name]
        for sfx in ("_L", "_R"):
            tgt = ik.get(sfx)
            c = cons["arm" + sfx]
            c.influence = tgt[1] if tgt else 0.0
            if tgt:
                place_helper(arm, P, "IK_Hand" + sfx, tgt[0])
                place_helper(arm, P, "Pole_Arm" + sfx, tgt[2] if tgt[2] is not None else POLE_ARM[sfx])
        vl.update()
        # after the solve: the hands take their aim, the feet stay flat on the floor
        for sfx, side in (("_L", 1), ("_R", -1)):
            aim_bone(arm, P, "Foot" + sfx, Matrix.Identity(3), 1.0)
            if sfx in hands:
                q, f = hands[sfx]
                aim_bone(arm, P, "Hand" + sfx, q.to_matrix(), f)
            else:
                AIM_WAY.pop("Hand" + sfx, None)
        vl.update()
        # bake: read back the evaluated pose of every deforming bone as a local transform
        vals = {}
        for bname in deform:
            pb = arm.pose.bones[bname]
            vals[bname] = arm.convert_space(pose_bone=pb, matrix=pb.matrix, from_space="POSE", to_space="LOCAL")
        samples.append((fr, vals, blink))
    return samples


def bake_clips(arm, head):
    P = Poser(arm)
    cons = setup_ik(arm)
    deform = [b.name for b in arm.data.bones if b.use_deform]
    SURF["gown"] = bvh_of(bpy.data.objects["EQ_Gown"])
    SURF["head"] = bvh_of(head)
    # where the wrists hang in the stance, for the reaches to start from
    pose, locs = stance(P, 0.0)
    for pb in arm.pose.bones:
        pb.matrix_basis = Matrix.Identity(4)
        if pb.name in pose:
            pb.rotation_quaternion = pose[pb.name]
        if pb.name in locs:
            pb.location = P.rest[pb.name].inverted() @ locs[pb.name]
    vl = bpy.context.view_layer
    vl.update()
    for sfx in ("_L", "_R"):
        HANG[sfx] = arm.pose.bones["LowerArm" + sfx].tail.copy()
    arm.animation_data_create()
    key = head.data.shape_keys
    key.animation_data_create()
    vl = bpy.context.view_layer
    baked = {}
    for name, length in CLIPS:
        frames = int(round(length * FPS))
        # the first pass finds the hands whose way round, kept from where their aim sets in, is the long one
        # where the aim is fullest; the second sets off the other way, so that it is short there
        AIM_FLIP.clear()
        samples = bake_clip(arm, P, cons, name, frames, deform)
        AIM_FLIP.update(b for b, (f, long_way) in AIM_FULL.items() if long_way and b.startswith("Hand"))
        if AIM_FLIP:
            samples = bake_clip(arm, P, cons, name, frames, deform)
        if name in ("Idle", "IntroLook", "CleanLook", "DemoEnd"):
            samples[-1] = (frames,) + samples[0][1:]   # the last key is the first: no seam at the loop
        baked[name] = samples
    for c in list(cons.values()):
        c.id_data.pose.bones[[pb.name for pb in c.id_data.pose.bones if c in pb.constraints.values()][0]].constraints.remove(c)
    for pb in arm.pose.bones:
        pb.matrix_basis = Matrix.Identity(4)
    SURF.clear()

    for name, length in CLIPS:
        act = bpy.data.actions.new(name)
        arm.animation_data.action = act
        for fr, vals, blink in baked[name]:
            for bname, m in vals.items():
                pb = arm.pose.bones[bname]
                loc, rot, _ = m.decompose()
                pb.rotation_quaternion = rot
                pb.keyframe_insert("rotation_quaternion", frame=fr, group=bname)
                if bname in ("Root", "Hips"):
                    pb.location = loc
                    pb.keyframe_insert("location", frame=fr, group=bname)
        for fc in act.fcurves:
            for kp in fc.keyframe_points:
                kp.interpolation = "LINEAR"
        track = arm.animation_data.nla_tracks.new()
        track.name = name
        track.strips.new(name, 0, act)
        arm.animation_data.action = None
        # blink weights on the head
        kact = bpy.data.actions.new(name + "_Face")
        key.animation_data.action = kact
        kb = key.key_blocks["Blink"]
        for fr, vals, blink in baked[name]:
            kb.value = blink
            kb.keyframe_insert("value", frame=fr)
        ktrack = key.animation_data.nla_tracks.new()
        ktrack.name = name
        ktrack.strips.new(name + "_Face", 0, kact)
        key.animation_data.action = None
        kb.value = 0.0


def prop_clip(obj, name, keys, path="location"):
    """keys: list of (time, value tuple); the object goes back to its rest state at the end."""
    obj.animation_data_create()
    act = bpy.data.actions.new(name)
    obj.animation_data.action = act
    rest = tuple(getattr(obj, path))
    for t, val in keys:
        setattr(obj, path, val)
        obj.keyframe_insert(path, frame=int(round(t * FPS)))
    track = obj.animation_data.nla_tracks.new()
    track.name = name
    track.strips.new(name, 0, act)
    obj.animation_data.action = None
    setattr(obj, path, rest)


def pivot_at(obj, p):
    """Moves the object's origin to p without moving its geometry."""
    obj.data.transform(Matrix.Translation(-Vector(p)))
    obj.location = Vector(obj.location) + Vector(p)


# ---------------------------------------------------------------- door and backdrop
def build_door(mats):
    root = empty("Door")
    W, H = 1.0, 2.1
    frame = [rounded_box("jamb_l", Vector((-W / 2 - 0.04, 0, H / 2)), (0.08, 0.14, H), mats["door_frame"], 0, 0.01),
             rounded_box("jamb_r", Vector((W / 2 + 0.04, 0, H / 2)), (0.08, 0.14, H), mats["door_frame"], 0, 0.01),
             rounded_box("head", Vector((0, 0, H + 0.04)), (W + 0.16, 0.14, 0.08), mats["door_frame"], 0, 0.01)]
    f = join(frame, "DoorFrame")
    f.parent = root
    hinge = empty("DoorHinge", root, (-W / 2, 0.0, 0.0))
    leaf = rounded_box("DoorLeaf", Vector((W / 2, 0, H / 2)), (W - 0.01, 0.045, H - 0.01), mats["door"], 0, 0.008)
    leaf.parent = hinge
    handle = [rounded_box("plate", Vector((W - 0.09, -0.026, 1.0)), (0.04, 0.006, 0.2), mats["door_handle"], 0, 0.003),
              rounded_box("lever", Vector((W - 0.12, -0.045, 1.04)), (0.12, 0.02, 0.02), mats["door_handle"], 0, 0.006)]
    h = join(handle, "DoorHandle")
    h.parent = leaf
    win = rounded_box("DoorWindow", Vector((W / 2, -0.0, 1.45)), (0.3, 0.05, 0.45), mats["door_window"], 0, 0.01)
    win.parent = leaf
    prop_clip(hinge, "AnimatorDoor", [(0.0, (0, 0, 0)), (1.2, (0, 0, math.radians(-80))), (3.0, (0, 0, math.radians(-80))),
                                      (4.2, (0, 0, 0))], path="rotation_euler")
    return root


def build_backdrop(mats):
    """The room behind her without AR: a calm clinic corridor, closed on every side the fixed camera can see (the
    corridor wall behind her with the doorway her door stands in, side walls, ceiling, floor, and the patient room's
    far wall seen through the open door), so that any window shape shows only the room. She stands at the origin;
    the camera stands 2.61 m in front of her at 1.2 m, looking 11.2 degrees down, and never sees the ceiling. Walls
    two-toned: a soft blue-grey panel up to the handrail, a pale wall above; a light tiled floor in two close shades."""
    root = empty("Backdrop")
    X, Y0, Y1, H = 5.5, -4.5, 3.0, 4.8          # half width, front and back of the room, height (ceiling out of view)
    PANEL, RAIL = 1.0, 0.92                      # top of the lower wall panel, centre of the handrail
    panel = material("M_WallPanel", COL["wall_panel"], 0.9)
    rail = material("M_Rail", COL["rail"], 0.6)
    ceiling = material("M_Ceiling", COL["ceiling"], 0.9)
    parts = []
    depth = Y1 - Y0
    # back wall and both side walls, each a pale upper part over a panel
    for name, centre, size in (("Back", (0, Y1 + 0.05, 0), (2 * X, 0.1, 0)),
                               ("Left", (-X - 0.05, (Y0 + Y1) / 2, 0), (0.1, depth, 0)),
                               ("Right", (X + 0.05, (Y0 + Y1) / 2, 0), (0.1, depth, 0))):
        cx, cy, _ = centre
        sx, sy, _ = size
        parts.append(rounded_box("Wall" + name, Vector((cx, cy, (PANEL + H) / 2)), (sx, sy, H - PANEL), mats["wall"], 0, 0.0))
        parts.append(rounded_box("Panel" + name, Vector((cx, cy, PANEL / 2)), (sx, sy, PANEL), panel, 0, 0.0))
    # the corridor wall with the doorway: the door's frame stands in its opening, flush with its face, and the room
    # beyond shows through when the door opens
    DX, DY = -0.7, 1.2                           # where the nurse template stands the door (glTF x, -z)
    OPEN, OPEN_H, FRAME_D = 0.58, 2.18, 0.07     # half width and height of the frame's outside, half its depth
    FY = DY + FRAME_D                            # the corridor wall's face
    for name, x0, x1, z0 in (("FrontL", -X, DX - OPEN, 0.0), ("FrontR", DX + OPEN, X, 0.0), ("FrontTop", DX - OPEN, DX + OPEN, OPEN_H)):
        cx, sx = (x0 + x1) / 2, x1 - x0
        lo = max(z0, PANEL)
        parts.append(rounded_box("Wall" + name, Vector((cx, FY + 0.05, (lo + H) / 2)), (sx, 0.1, H - lo), mats["wall"], 0, 0.0))
        if z0 < PANEL:
            parts.append(rounded_box("Panel" + name, Vector((cx, FY + 0.05, PANEL / 2)), (sx, 0.1, PANEL), panel, 0, 0.0))
    walls = join(parts, "Walls")
    # flat faces: a box's corner normals would shade each wall piece with its own gradient, seams where pieces meet
    walls.data.polygons.foreach_set("use_smooth", [False] * len(walls.data.polygons))
    walls.parent = root
    # skirting and handrail round the three walls, a little proud of them
    trim, rails = [], []
    for name, centre, size in (("Back", (0, Y1 - 0.01, 0), (2 * X, 0.02, 0)),
                               ("Left", (-X + 0.01, (Y0 + Y1) / 2, 0), (0.02, depth, 0)),
                               ("Right", (X - 0.01, (Y0 + Y1) / 2, 0), (0.02, depth, 0))):
        cx, cy, _ = centre
        sx, sy, _ = size
        trim.append(rounded_box("Skirting" + name, Vector((cx, cy, 0.06)), (sx, sy, 0.12), mats["skirting"], 0, 0.0))
        inward = Vector((0.0 if name == "Back" else (0.04 if name == "Left" else -0.04), -0.04 if name == "Back" else 0.0, 0.0))
        rsize = (sx, 0.05, 0.05) if name == "Back" else (0.05, sy, 0.05)
        rails.append(rounded_box("Rail" + name, Vector((cx, cy, RAIL)) + inward, rsize, rail, 0, 0.0))
    for name, x0, x1 in (("FrontL", -X, DX - OPEN - 0.07), ("FrontR", DX + OPEN + 0.07, X)):
        cx, sx = (x0 + x1) / 2, x1 - x0
        trim.append(rounded_box("Skirting" + name, Vector((cx, FY - 0.01, 0.06)), (sx, 0.02, 0.12), mats["skirting"], 0, 0.0))
        rails.append(rounded_box("Rail" + name, Vector((cx, FY - 0.04, RAIL)), (sx, 0.05, 0.05), rail, 0, 0.0))
    # a casing round the doorway on the wall's face, in the frame's colour: a doorway also while the door is hidden
    CASE = 0.07
    casing = [rounded_box("CasingL", Vector((DX - OPEN - CASE / 2, FY - 0.01, (OPEN_H + CASE) / 2)), (CASE, 0.02, OPEN_H + CASE), mats["door_frame"], 0, 0.0),
              rounded_box("CasingR", Vector((DX + OPEN + CASE / 2, FY - 0.01, (OPEN_H + CASE) / 2)), (CASE, 0.02, OPEN_H + CASE), mats["door_frame"], 0, 0.0),
              rounded_box("CasingTop", Vector((DX, FY - 0.01, OPEN_H + CASE / 2)), (2 * OPEN, 0.02, CASE), mats["door_frame"], 0, 0.0)]
    case = join(casing, "DoorCasing")
    case.data.polygons.foreach_set("use_smooth", [False] * len(case.data.polygons))
    case.parent = root
    sk = join(trim, "Skirting")
    sk.parent = root
    rl = join(rails, "Handrail")
    rl.parent = root
    top = rounded_box("Ceiling", Vector((0, (Y0 + Y1) / 2, H + 0.05)), (2 * X, depth, 0.1), ceiling, 0, 0.0)
    top.parent = root
    # floor tiles, half a metre, in two close shades: texture enough to read as a floor, calm enough to sit behind her
    bm = bmesh.new()
    size = 0.5
    nx, ny = int(2 * X / size), int(depth / size)
    for i in range(nx):
        for j in range(ny):
            x0, y0 = -X + i * size, Y0 + j * size
            vs = [bm.verts.new((x0, y0, 0)), bm.verts.new((x0 + size, y0, 0)), bm.verts.new((x0 + size, y0 + size, 0)),
                  bm.verts.new((x0, y0 + size, 0))]
            fc = bm.faces.new(vs)
            fc.material_index = (i + j) % 2
    bmesh.ops.remove_doubles(bm, verts=bm.verts, dist=1e-5)
    floor = obj_from_bm("Floor", bm, mats["floor"], smooth=False)
    floor.data.materials.append(mats["floor_alt"])
    floor.parent = root
    return root


# ---------------------------------------------------------------- export
def patch_exporter_normals():
    """The exporter takes Blender's loop normals; give it the deterministic ones instead (all meshes here are
    either smooth or flat per face, without sharp edges)."""
    import numpy as np
    from io_scene_gltf2.blender.exp import gltf2_blender_gather_primitives_extract as gx

    def get_normals(self):
        me = self.blender_mesh
        vns, fns = det_normals(me)
        arr = np.empty((len(me.loops), 3), dtype=np.float32)
        vidx = [lp.vertex_index for lp in me.loops]
        for p in me.polygons:
            for li in p.loop_indices:
                arr[li] = vns[vidx[li]] if p.use_smooth else fns[p.index]
        self.normals = arr
        self.morph_normals = []
        if self.armature and self.blender_object:
            apply_matrix = (self.armature.matrix_world.inverted_safe() @ self.blender_object.matrix_world)
            apply_matrix = apply_matrix.to_3x3().inverted_safe().transposed()
            normal_transform = self.armature.matrix_world.to_3x3() @ apply_matrix
            self.normals[:] = gx.PrimitiveCreator.apply_mat_to_all(normal_transform, self.normals)
            gx.PrimitiveCreator.normalize_vecs(self.normals)
        if self.export_settings["gltf_yup"]:
            gx.PrimitiveCreator.zup2yup(self.normals)

    gx.PrimitiveCreator._PrimitiveCreator__get_normals = get_normals


def clear_objects():
    for o in list(bpy.data.objects):
        bpy.data.objects.remove(o)


def triangulate_all():
    """Triangles in a canonical order with fixed diagonals. Some of Blender's mesh operations order faces by
    memory address, and the exporter's own triangulation is not stable either; this keeps the bytes stable."""
    for o in bpy.data.objects:
        if o.type != "MESH":
            continue
        bm = bmesh.new()
        bm.from_mesh(o.data)
        bm.verts.ensure_lookup_table()
        bm.verts.index_update()
        faces = []
        for f in bm.faces:
            idx = [v.index for v in f.verts]
            k = idx.index(min(idx))
            idx = idx[k:] + idx[:k]
            for i in range(1, len(idx) - 1):
                faces.append((f.material_index, (idx[0], idx[i], idx[i + 1]), f.smooth))
        faces.sort()
        bmesh.ops.delete(bm, geom=list(bm.faces), context="FACES_ONLY")
        bm.verts.ensure_lookup_table()
        for mat, tri, smooth in faces:
            try:
                nf = bm.faces.new([bm.verts[i] for i in tri])
            except ValueError:
                continue
            nf.material_index = mat
            nf.smooth = smooth
        bm.to_mesh(o.data)
        bm.free()


def export(path, roots):
    """Exports the whole scene: it holds only the roots' trees (selection export would bake every object)."""
    triangulate_all()
    # every clip lives in its own NLA track; with the tracks switched off the scene shows the rest state, which is
    # what the nodes' own transforms get (the exporter still collects each track as an animation)
    for o in bpy.data.objects:
        for ad in (o.animation_data, getattr(getattr(o.data, "shape_keys", None), "animation_data", None)):
            if ad is not None:
                ad.action = None
                ad.use_nla = False
    bpy.context.view_layer.update()
    bpy.ops.export_scene.gltf(
        filepath=path, export_format="GLB", use_selection=False, export_yup=True, export_apply=False,
        export_texcoords=False, export_normals=True, export_tangents=False, export_colors=False,
        export_materials="EXPORT", export_cameras=False, export_lights=False, export_extras=False,
        export_skins=True, export_def_bones=True, export_morph=True, export_morph_normal=False,
        export_animations=True, export_force_sampling=True, export_nla_strips=True, export_frame_range=False,
        export_current_frame=False, export_optimize_animation_size=False, export_all_influences=False,
        export_anim_single_armature=True)


def main():
    argv = sys.argv[sys.argv.index("--") + 1:] if "--" in sys.argv else []
    out = argv[argv.index("--out") + 1] if "--out" in argv else os.path.join(os.getcwd(), "content", "Models")
    os.makedirs(out, exist_ok=True)
    reset_scene()
    patch_exporter_normals()
    mats = {k: None for k in COL}
    mats["skin"] = material("M_Skin", COL["skin"], 0.6)
    mats["scrubs"] = material("M_Scrubs", COL["scrubs"], 0.8)
    mats["scrubs_trim"] = material("M_ScrubsTrim", COL["scrubs_trim"], 0.8)
    mats["hair"] = material("M_Hair", COL["hair"], 0.5)
    mats["eye_white"] = material("M_EyeWhite", COL["eye_white"], 0.3)
    mats["iris"] = material("M_Iris", COL["iris"], 0.2)
    mats["highlight"] = material("M_EyeHighlight", COL["highlight"], 0.2, emit=1.0)
    mats["brow"] = material("M_Brow", COL["brow"], 0.7)
    mats["lips"] = material("M_Lips", COL["lips"], 0.5)
    mats["cheek"] = material("M_Cheek", COL["cheek"], 0.6)
    mats["clogs"] = material("M_Clogs", COL["clogs"], 0.4)
    mats["badge"] = material("M_Badge", COL["badge"], 0.4)
    mats["badge_band"] = material("M_BadgeBand", COL["badge_band"], 0.4)
    mats["gown"] = material("M_Gown", COL["gown"], 0.75)
    mats["gown_ties"] = material("M_GownTies", COL["gown_ties"], 0.75)
    mats["mask"] = material("M_Mask", COL["mask"], 0.85)
    mats["mask_loop"] = material("M_MaskLoop", COL["mask_loop"], 0.8)
    mats["lens"] = material("M_Lens", COL["lens"], 0.05, alpha=0.35)
    mats["band"] = material("M_Band", COL["band"], 0.6)
    mats["shield"] = material("M_Shield", COL["shield"], 0.05, alpha=0.25)
    mats["gloves"] = material("M_Gloves", COL["gloves"], 0.45)
    mats["gel"] = material("M_Gel", COL["gel"], 0.1, alpha=0.45, emit=0.6)
    for k, nm in (("table", "M_Table"), ("bottle", "M_Bottle"), ("pump", "M_Pump"), ("box", "M_Box"),
                  ("clipboard", "M_Clipboard"), ("paper", "M_Paper"), ("chain", "M_Chain"), ("post", "M_Post"),
                  ("sign", "M_Sign"), ("sign_icon", "M_SignIcon"), ("bin", "M_Bin")):
        mats[k] = material(nm, COL[k], 0.6)
    mats["metal"] = material("M_Metal", COL["metal"], 0.35, metal=0.8)
    mats["bowl"] = material("M_Bowl", COL["bowl"], 0.3, metal=0.7)

    root = empty("Nurse")
    arm = build_armature(root)
    body, badge = build_body(mats)
    arms = build_arms(mats)
    head, eyes_o, brows, face_tree, eyes = build_head(mats)
    hair = build_hair(mats)
    shoes = build_shoes(mats)

    # weights: automatic for the deforming skin, rigid for what rides on the head and feet
    face_bones = ("Eye_L", "Eye_R")
    arm_bones = tuple(b.name for b in arm.data.bones
                      if any(b.name.startswith(k) for k in ("UpperArm", "LowerArm", "Hand", "Thumb", "Index", "Middle",
                                                            "Ring", "Pinky")))
    auto_weights(body, arm, exclude=face_bones + ("Head",) + arm_bones)
    sleeves_to_upper_arms(body)
    auto_weights(arms, arm, exclude=face_bones + ("Head", "Neck", "Hips", "Spine", "Spine1"))
    hand_weights(arms)

    def head_w(co):
        if co.z > 1.47:
            return [("Head", 1.0)]
        k = smoothstep(1.36, 1.47, co.z)
        if k > 0.5:
            return [("Head", (k - 0.5) * 2), ("Neck", 1 - (k - 0.5) * 2)] if k < 1 else [("Head", 1.0)]
        return [("Neck", k * 2), ("Spine2", 1 - k * 2)]

    skin_rigid(head, arm, head_w)
    skin_rigid(eyes_o, arm, lambda co: [("Eye_L" if co.x > 0 else "Eye_R", 1.0)])
    skin_rigid(brows, arm, lambda co: [("Head", 1.0)])
    skin_rigid(hair, arm, lambda co: [("Head", 1.0)])
    skin_rigid(badge, arm, lambda co: [("Spine2", 1.0)])

    def foot_w(co):
        sfx = "_L" if co.x > 0 else "_R"
        k = smoothstep(-0.09, -0.13, co.y)
        if k <= 0.0:
            return [("Foot" + sfx, 1.0)]
        return [("Foot" + sfx, 1 - k), ("Toes" + sfx, k)] if k < 1 else [("Toes" + sfx, 1.0)]

    skin_rigid(shoes, arm, foot_w)

    # arm blend shapes: 0 GownFit, 1 Build, 2 GloveFit
    arms.shape_key_add(name="Basis", from_mix=False)
    keys = [arms.shape_key_add(name=n, from_mix=False) for n in ("GownFit", "Build", "GloveFit")]
    arm_normals, _ = det_normals(arms.data)
    for v in arms.data.vertices:
        side = 1 if v.co.x > 0 else -1
        d, _, _ = arm_frame(side)
        _, elbow, wrist = arm_points(side)
        a = (v.co - wrist).dot(d)
        nrm = arm_normals[v.index]
        under_sleeve = 1.0 - smoothstep(-0.03, 0.0, a)
        # deeper at the elbow, whose crease the sleeve (blending both bones) cuts when the arm bends far
        crease = math.exp(-((v.co - elbow).dot(d) / 0.06) ** 2)
        keys[0].data[v.index].co = v.co - nrm * (0.007 + 0.009 * crease) * under_sleeve
        keys[1].data[v.index].co = v.co + nrm * 0.005 * (1.0 - smoothstep(-0.05, 0.0, a))
        keys[2].data[v.index].co = v.co - nrm * 0.0018 * smoothstep(-0.1, -0.05, a)

    # equipment
    gown = build_gown(mats, body, arms)
    ties_a, ties_b = build_ties(mats, gown)
    mask = build_mask(mats, face_tree, eyes)
    goggles = build_goggles(mats, eyes)
    visor = build_visor(mats, eyes)
    gloves = build_gloves(mats, arms, gown)
    gel = build_gel(mats, arms)
    spark = sparkles(mats, arms)
    decimate_to(gel, 1100)
    gel = join([gel, spark], "EQ_HandGel")
    # the join keeps the arm copy's raw weights without their group names: drop them before the transfer
    bm = bmesh.new()
    bm.from_mesh(gel.data)
    for layer in list(bm.verts.layers.deform.values()):
        bm.verts.layers.deform.remove(layer)
    bm.to_mesh(gel.data)
    bm.free()
    transfer_weights(gel, [arms], arm)
    HAND = ("Hand", "Thumb", "Index", "Middle", "Ring", "Pinky")

    def forearm_only(co, acc, k):
        """Weights of the hand and fingers handed to the forearm by the factor 1 - k."""
        sfx = "_L" if co.x > 0 else "_R"
        out = {}
        moved = 0.0
        for n, w in acc.items():
            if n.startswith(HAND):
                out[n] = w * k
                moved += w * (1 - k)
            else:
                out[n] = out.get(n, 0.0) + w
        if moved > 0.0:
            out["LowerArm" + sfx] = out.get("LowerArm" + sfx, 0.0) + moved
        return out

    def wrist_along(co):
        side = 1 if co.x > 0 else -1
        return (co - arm_points(side)[2]).dot(arm_frame(side)[0])

    def skirt(co, acc):
        # below the waist the gown hangs from the hips, so it never tears between the legs; it takes nothing from
        # the legs (a leg turning about its own length would pull the skirt in)
        side = 1 if co.x > 0 else -1
        d, _, _ = arm_frame(side)
        sh = Vector((side * SHOULDER.x, SHOULDER.y, SHOULDER.z))
        a = (co - sh).dot(d)
        radial = ((co - sh) - d * a).length
        # (a sleeve hangs from nothing but the arm, however low its cuff comes in the rest pose)
        k = 1.0 if radial < 0.1 and a > 0.1 else smoothstep(0.80, 0.97, co.z)
        out = {n: w * k for n, w in acc.items() if not n.startswith(("UpperLeg", "LowerLeg", "Foot", "Toes"))}
        # the side of the bodice under the armpit stays with the chest as the scrub top under it does (only the
        # sleeves follow the arms), so that it never folds in onto the top when the arms come down or forward
        # (only below the arm: in front of the shoulder and behind it the gown moves with the sleeve under it)
        below = ((co - sh) - d * a).dot(Vector((-side, 0.0, -1.0)).normalized()) / max(radial, 1e-6)
        keep = 1.0 - smoothstep(0.095, 0.125, radial) * (1 - smoothstep(0.06, 0.14, a)) * smoothstep(0.2, 0.6, below)
        arm_w = 0.0
        for n in list(out):
            if n.startswith(("UpperArm", "LowerArm")):
                arm_w += out[n] * (1 - keep)
                out[n] *= keep
        if arm_w > 0.0:
            out["Shoulder" + ("_L" if side > 0 else "_R")] = out.get("Shoulder" + ("_L" if side > 0 else "_R"), 0.0) + arm_w
        out["Hips"] = out.get("Hips", 0.0) + 1.0 - sum(out.values())
        # the sleeve ends at the wrist: it follows the forearm, never the hand
        return forearm_only(co, out, 0.0)

    for o in (gown, ties_a, ties_b):
        transfer_weights(o, [body, arms], arm, k=8, adjust=skirt)
    # the glove's cuff rides on the forearm like the sleeve under it (not on the hand: a bent wrist would open
    # a gap between them)
    transfer_weights(gloves, [arms], arm, adjust=lambda co, acc: forearm_only(co, acc, smoothstep(-0.02, 0.004,
                                                                                                  wrist_along(co))))
    for o in (mask, goggles, visor):
        skin_rigid(o, arm, lambda co: [("Head", 1.0)])

    for o in (body, head, arms, eyes_o, brows, hair, shoes, badge, gel, gown, ties_a, ties_b, mask, goggles, visor,
              gloves):
        o.parent = arm
        o.matrix_parent_inverse = Matrix.Identity(4)
        o.data.name = o.name

    worn = {"EQ_KN95Mask": mask, "EQ_Goggles": goggles, "EQ_Visor": visor}
    props = build_props(mats, root, worn)
    bake_clips(arm, head)

    # prop clips
    og = bpy.data.objects["Off_Gown"]
    pivot_at(og, (0.80, -0.06, 0.80))
    prop_clip(og, "AnimatorDonGown", [(0.0, tuple(og.location)), (0.8, tuple(og.location + Vector((-0.2, -0.05, 0.35)))),
                                      (1.2, tuple(og.location + Vector((-0.45, -0.1, 0.4))))])
    dg = bpy.data.objects["AT_DON_Gloves"]
    prop_clip(dg, "AnimatorDonGloves", [(0.0, tuple(dg.location)), (0.5, tuple(dg.location + Vector((0, 0, 0.03)))),
                                        (1.0, tuple(dg.location))])
    bundle = ellipsoid("GownBundle", Vector((0, 0, 0)), (0.09, 0.08, 0.07), 16, 10, mats["gown"])
    bundle.parent = props
    bundle.location = (1.24, -0.10, 0.9)
    bundle.scale = (0.001, 0.001, 0.001)
    prop_clip(bundle, "AnimatorDofGown", [(0.0, (1.24, -0.1, 0.9)), (0.8, (1.24, -0.1, 0.30))])
    prop_clip(bundle, "AnimatorDofGownScale", [(0.0, (1, 1, 1)), (0.8, (1, 1, 1)), (0.9, (0.001, 0.001, 0.001))],
              path="scale")
    bundle.animation_data.nla_tracks[-1].name = "AnimatorDofGown"
    dof = bpy.data.objects["AT_DOF_Gloves"]
    pivot_at(dof, (1.24, -0.10, 0.33))
    prop_clip(dof, "AnimatorDofGloves", [(0.0, tuple(dof.location + Vector((0, 0, 0.5)))), (0.7, tuple(dof.location))])

    stats = {}
    for o in (body, head, arms, eyes_o, brows, hair, shoes, badge, gel, gown, ties_a, ties_b, mask, goggles, visor,
              gloves):
        stats[o.name] = tri_count(o)
    print("TRIS", sorted(stats.items()), "character total", sum(stats.values()))
    print("PROP TRIS", sum(tri_count(o) for o in props.children_recursive if o.type == "MESH"))
    print("JOINTS", len([b for b in arm.data.bones if b.use_deform]))
    if "--keep-blend" in argv:
        bpy.ops.wm.save_as_mainfile(filepath="/tmp/nurse_build.blend")
    if os.environ.get("NURSE_DUMP"):
        import hashlib
        triangulate_all()
        with open(os.environ["NURSE_DUMP"], "w") as fh:
            for o in sorted(bpy.data.objects, key=lambda o: o.name):
                if o.type != "MESH":
                    continue
                me = o.data
                me.calc_normals_split()
                co = [round(c, 9) for v in me.vertices for c in v.co]
                if o.name == "EQ_KN95Mask":
                    fh.write("MASK %s\n" % co)
                vn = [c for v in me.vertices for c in v.normal]
                ln = [c for l in me.loops for c in l.normal]
                pv = [tuple(p.vertices) for p in me.polygons]
                fh.write("%s pv %s\n" % (o.name, hashlib.md5(repr(pv).encode()).hexdigest()))
                fh.write("%s co %s vn %s ln %s\n" % (o.name, hashlib.md5(repr(co).encode()).hexdigest(),
                         hashlib.md5(repr(vn).encode()).hexdigest(), hashlib.md5(repr(ln).encode()).hexdigest()))
    export(os.path.join(out, "Nurse.glb"), [root])

    # door and backdrop
    clear_objects()
    mats["door"] = material("M_Door", COL["door"], 0.6)
    mats["door_frame"] = material("M_DoorFrame", COL["door_frame"], 0.6)
    mats["door_handle"] = material("M_DoorHandle", COL["door_handle"], 0.3, metal=0.8)
    mats["door_window"] = material("M_DoorWindow", COL["door_window"], 0.1, alpha=0.5)
    door = build_door(mats)
    export(os.path.join(out, "Door.glb"), [door])
    mats["wall"] = material("M_Wall", COL["wall"], 0.9)
    mats["floor"] = material("M_Floor", COL["floor"], 0.8)
    mats["floor_alt"] = material("M_FloorAlt", COL["floor_alt"], 0.8)
    mats["skirting"] = material("M_Skirting", COL["skirting"], 0.7)
    clear_objects()
    back = build_backdrop(mats)
    export(os.path.join(out, "Backdrop.glb"), [back])


main()
