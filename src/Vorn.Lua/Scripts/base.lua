-- vorn.base: frame beats, routines and value types. Receives the runtime's native table.
local native = ...
local report = native.report
local msgh = native.msgh
local type, setmetatable, rawget, rawset, xpcall, tostring, error = type, setmetatable, rawget, rawset, xpcall, tostring, error
local sqrt, sin, cos, acos, atan, abs, max, min, rad, deg = math.sqrt, math.sin, math.cos, math.acos, math.atan, math.abs, math.max, math.min, math.rad, math.deg
local format = string.format
local cocreate, coresume, costatus, coyield, coclose, coyieldable = coroutine.create, coroutine.resume, coroutine.status, coroutine.yield, coroutine.close, coroutine.isyieldable
local traceback = debug.traceback

local base = {}

---------------------------------------------------------------- events
local Event = {}
Event.__index = Event

function Event.New(name)
  return setmetatable({ name = name, handlers = {}, depth = 0, dirty = false }, Event)
end

function Event:Add(func, obj)
  if type(func) ~= "function" then
    error("bad argument #1 to 'Add' (function expected, got " .. type(func) .. ")", 2)
  end
  local list = self.handlers
  list[#list + 1] = { func = func, obj = obj }
end

local function sweep(self)
  local list, j = self.handlers, 1
  for i = 1, #list do
    local h = list[i]
    list[i] = nil
    if not h.removed then
      list[j] = h
      j = j + 1
    end
  end
  self.dirty = false
end

function Event:Remove(func, obj)
  local list = self.handlers
  for i = 1, #list do
    local h = list[i]
    if not h.removed and h.func == func and h.obj == obj then
      h.removed = true
      self.dirty = true
      break
    end
  end
  if self.depth == 0 and self.dirty then sweep(self) end
end

function Event:Count()
  local n = 0
  for _, h in ipairs(self.handlers) do
    if not h.removed then n = n + 1 end
  end
  return n
end

-- Handlers added while firing wait for the next pass; each handler runs protected, so one failing
-- listener does not silence the others.
function Event:Fire(...)
  self.depth = self.depth + 1
  local list = self.handlers
  for i = 1, #list do
    local h = list[i]
    if not h.removed then
      local ok, err
      if h.obj ~= nil then
        ok, err = xpcall(h.func, msgh, h.obj, ...)
      else
        ok, err = xpcall(h.func, msgh, ...)
      end
      if not ok then report(err[1], err[2]) end
    end
  end
  local after = self.after
  if after then
    local ok, err = xpcall(after, msgh, ...)
    if not ok then report(err[1], err[2]) end
  end
  self.depth = self.depth - 1
  if self.depth == 0 and self.dirty then sweep(self) end
end

Event.__call = Event.Fire

base.Event = Event
UpdateBeat = Event.New("Update")
LateUpdateBeat = Event.New("LateUpdate")
FixedUpdateBeat = Event.New("FixedUpdate")

---------------------------------------------------------------- routines
local routines = {}
local records = setmetatable({}, { __mode = "k" })

local function finish(rec)
  rec.dead = true
  records[rec.co] = nil
end

local function step(rec, ...)
  local co = rec.co
  local ok, kind, value = coresume(co, ...)
  if not ok then
    -- finished first, and the message taken the handler's way (the error object's __tostring may fail
    -- too): a failure here would leave the dead routine scheduled and stop this pass
    finish(rec)
    report(msgh(kind)[1], traceback(co, nil, 0))
    coclose(co)
    return
  end
  if rec.dead or costatus(co) == "dead" then
    finish(rec)
    if costatus(co) == "suspended" then coclose(co) end
    return
  end
  if kind == "seconds" or kind == "fixed" or kind == "endofframe" then
    rec.kind, rec.value = kind, value
  else
    rec.kind, rec.value = "frames", (type(value) == "number" and value >= 1) and value or 1
  end
end

local function drive(kind, dt)
  local n = #routines
  for i = 1, n do
    local rec = routines[i]
    if not rec.dead and rec.kind == kind then
      if kind == "frames" then
        rec.value = rec.value - 1
        if rec.value <= 0 then step(rec) end
      elseif kind == "seconds" then
        rec.value = rec.value - dt
        if rec.value <= 0 then step(rec) end
      else
        step(rec)
      end
    end
  end
  local j = 1
  for i = 1, #routines do
    local rec = routines[i]
    routines[i] = nil
    if not rec.dead then
      routines[j] = rec
      j = j + 1
    end
  end
end

function StartCoroutine(func, ...)
  if type(func) ~= "function" then
    error("bad argument #1 to 'StartCoroutine' (function expected, got " .. type(func) .. ")", 2)
  end
  local co = cocreate(func)
  local rec = { co = co, kind = "frames", value = 1 }
  records[co] = rec
  routines[#routines + 1] = rec
  step(rec, ...)
  return co
end

function StopCoroutine(co)
  local rec = records[co]
  if rec == nil or rec.dead then return end
  finish(rec)
  if costatus(co) == "suspended" then coclose(co) end
end

local function wait(kind, value, name)
  if not coyieldable() then
    error(name .. " must be called inside a routine", 3)
  end
  return coyield(kind, value)
end

function WaitForSeconds(t) return wait("seconds", tonumber(t) or 0, "WaitForSeconds") end
function WaitForFixedUpdate() return wait("fixed", nil, "WaitForFixedUpdate") end
function WaitForEndOfFrame() return wait("endofframe", nil, "WaitForEndOfFrame") end
-- Yield() waits one frame, Yield(n) n frames.
function Yield(n) return wait("frames", n, "Yield") end

base.RoutineCount = function()
  local c = 0
  for i = 1, #routines do if not routines[i].dead then c = c + 1 end end
  return c
end

UpdateBeat:Add(function(dt)
  drive("seconds", dt)
  drive("frames", dt)
end)
FixedUpdateBeat:Add(function() drive("fixed") end)
LateUpdateBeat.after = function() drive("endofframe") end

---------------------------------------------------------------- value types
local function class(name)
  local c = { __name = name }
  c.__index = c
  return c
end

-- Read-only shortcuts such as Vector3.up give a fresh value each time.
local function constants(c, list)
  setmetatable(c, {
    __index = function(_, k)
      local f = list[k]
      if f then return f() end
      return nil
    end,
  })
end

local function clamp01(t)
  if t < 0 then return 0 elseif t > 1 then return 1 end
  return t
end

local kEpsilon = 1e-5

-- Vector2
local Vector2 = class("Vector2")
local function v2(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
Vector2.New = function(x, y) return v2(x, y) end
function Vector2:Get() return self.x, self.y end
function Vector2:Set(x, y) self.x, self.y = x or 0, y or 0 end
function Vector2:Clone() return v2(self.x, self.y) end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y)
  if m > kEpsilon then return v2(self.x / m, self.y / m) end
  return v2(0, 0)
end
function Vector2.Distance(a, b) return sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2) end
function Vector2.Lerp(a, b, t)
  t = clamp01(t)
  return v2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function Vector2.Scale(a, b) return v2(a.x * b.x, a.y * b.y) end
Vector2.__add = function(a, b) return v2(a.x + b.x, a.y + b.y) end
Vector2.__sub = function(a, b) return v2(a.x - b.x, a.y - b.y) end
Vector2.__mul = function(a, b)
  if type(a) == "number" then return v2(b.x * a, b.y * a) end
  if type(b) == "number" then return v2(a.x * b, a.y * b) end
  return v2(a.x * b.x, a.y * b.y)
end
Vector2.__div = function(a, d) return v2(a.x / d, a.y / d) end
Vector2.__unm = function(a) return v2(-a.x, -a.y) end
Vector2.__eq = function(a, b) return a.x == b.x and a.y == b.y end
Vector2.__tostring = function(a) return format("(%.2f, %.2f)", a.x, a.y) end
constants(Vector2, {
  zero = function() return v2(0, 0) end, one = function() return v2(1, 1) end,
  up = function() return v2(0, 1) end, down = function() return v2(0, -1) end,
  left = function() return v2(-1, 0) end, right = function() return v2(1, 0) end,
})

-- Vector3
local Vector3 = class("Vector3")
local function v3(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, Vector3) end
Vector3.New = function(x, y, z) return v3(x, y, z) end
function Vector3:Get() return self.x, self.y, self.z end
function Vector3:Set(x, y, z) self.x, self.y, self.z = x or 0, y or 0, z or 0 end
function Vector3:Clone() return v3(self.x, self.y, self.z) end
function Vector3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function Vector3.Cross(a, b)
  return v3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x)
end
function Vector3:SqrMagnitude() return self.x * self.x + self.y * self.y + self.z * self.z end
function Vector3:Magnitude() return sqrt(self.x * self.x + self.y * self.y + self.z * self.z) end
function Vector3:Normalize()
  local m = sqrt(self.x * self.x + self.y * self.y + self.z * self.z)
  if m > kEpsilon then return v3(self.x / m, self.y / m, self.z / m) end
  return v3(0, 0, 0)
end
function Vector3.Distance(a, b) return sqrt((a.x - b.x) ^ 2 + (a.y - b.y) ^ 2 + (a.z - b.z) ^ 2) end
function Vector3.Lerp(a, b, t)
  t = clamp01(t)
  return v3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function Vector3.Scale(a, b) return v3(a.x * b.x, a.y * b.y, a.z * b.z) end
function Vector3.Angle(a, b)
  local d = sqrt(Vector3.SqrMagnitude(a) * Vector3.SqrMagnitude(b))
  if d < 1e-15 then return 0 end
  return deg(acos(max(-1, min(1, Vector3.Dot(a, b) / d))))
end
function Vector3.Project(v, n)
  local s = Vector3.SqrMagnitude(n)
  if s < 1e-15 then return v3(0, 0, 0) end
  local k = Vector3.Dot(v, n) / s
  return v3(n.x * k, n.y * k, n.z * k)
end
Vector3.__add = function(a, b) return v3(a.x + b.x, a.y + b.y, a.z + b.z) end
Vector3.__sub = function(a, b) return v3(a.x - b.x, a.y - b.y, a.z - b.z) end
Vector3.__mul = function(a, b)
  if type(a) == "number" then return v3(b.x * a, b.y * a, b.z * a) end
  if type(b) == "number" then return v3(a.x * b, a.y * b, a.z * b) end
  return v3(a.x * b.x, a.y * b.y, a.z * b.z)
end
Vector3.__div = function(a, d) return v3(a.x / d, a.y / d, a.z / d) end
Vector3.__unm = function(a) return v3(-a.x, -a.y, -a.z) end
Vector3.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
Vector3.__tostring = function(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
constants(Vector3, {
  zero = function() return v3(0, 0, 0) end, one = function() return v3(1, 1, 1) end,
  up = function() return v3(0, 1, 0) end, down = function() return v3(0, -1, 0) end,
  left = function() return v3(-1, 0, 0) end, right = function() return v3(1, 0, 0) end,
  forward = function() return v3(0, 0, 1) end, back = function() return v3(0, 0, -1) end,
})

-- Vector4
local Vector4 = class("Vector4")
local function v4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, Vector4) end
Vector4.New = function(x, y, z, w) return v4(x, y, z, w) end
function Vector4:Get() return self.x, self.y, self.z, self.w end
function Vector4:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 0 end
function Vector4:Clone() return v4(self.x, self.y, self.z, self.w) end
function Vector4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Vector4:SqrMagnitude() return Vector4.Dot(self, self) end
function Vector4:Magnitude() return sqrt(Vector4.Dot(self, self)) end
function Vector4:Normalize()
  local m = sqrt(Vector4.Dot(self, self))
  if m > kEpsilon then return v4(self.x / m, self.y / m, self.z / m, self.w / m) end
  return v4(0, 0, 0, 0)
end
function Vector4.Lerp(a, b, t)
  t = clamp01(t)
  return v4(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t)
end
Vector4.__add = function(a, b) return v4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
Vector4.__sub = function(a, b) return v4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
Vector4.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  return v4(a.x * b, a.y * b, a.z * b, a.w * b)
end
Vector4.__div = function(a, d) return v4(a.x / d, a.y / d, a.z / d, a.w / d) end
Vector4.__unm = function(a) return v4(-a.x, -a.y, -a.z, -a.w) end
Vector4.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Vector4.__tostring = function(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
constants(Vector4, { zero = function() return v4(0, 0, 0, 0) end, one = function() return v4(1, 1, 1, 1) end })

-- Quaternion: x, y, z, w; Euler angles in degrees, applied Z, then X, then Y.
local Quaternion = class("Quaternion")
local function q4(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
Quaternion.New = function(x, y, z, w) return q4(x, y, z, w) end
function Quaternion:Get() return self.x, self.y, self.z, self.w end
function Quaternion:Set(x, y, z, w) self.x, self.y, self.z, self.w = x or 0, y or 0, z or 0, w or 1 end
function Quaternion:Clone() return q4(self.x, self.y, self.z, self.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
local function qmul(a, b)
  return q4(
    a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
    a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
    a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
    a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
end
local function qrotate(q, v)
  local x, y, z, w = q.x, q.y, q.z, q.w
  -- t = 2 * cross(q.xyz, v); v' = v + w * t + cross(q.xyz, t)
  local tx = 2 * (y * v.z - z * v.y)
  local ty = 2 * (z * v.x - x * v.z)
  local tz = 2 * (x * v.y - y * v.x)
  return v3(v.x + w * tx + (y * tz - z * ty), v.y + w * ty + (z * tx - x * tz), v.z + w * tz + (x * ty - y * tx))
end
function Quaternion.AngleAxis(angle, axis)
  local n = Vector3.Normalize(axis)
  local h = rad(angle) * 0.5
  local s = sin(h)
  return q4(n.x * s, n.y * s, n.z * s, cos(h))
end
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx = Quaternion.AngleAxis(x, v3(1, 0, 0))
  local qy = Quaternion.AngleAxis(y, v3(0, 1, 0))
  local qz = Quaternion.AngleAxis(z, v3(0, 0, 1))
  return qmul(qmul(qy, qx), qz)
end
function Quaternion:ToEulerAngles()
  local x, y, z, w = self.x, self.y, self.z, self.w
  local sx = 2 * (w * x - y * z)
  local ex
  if abs(sx) >= 1 then ex = (sx > 0 and 90 or -90) else ex = deg(math.asin(sx)) end
  local ey = deg(atan(2 * (w * y + x * z), 1 - 2 * (x * x + y * y)))
  local ez = deg(atan(2 * (w * z + x * y), 1 - 2 * (x * x + z * z)))
  return v3(ex % 360, ey % 360, ez % 360)
end
function Quaternion:Normalize()
  local m = sqrt(Quaternion.Dot(self, self))
  if m < kEpsilon then return q4(0, 0, 0, 1) end
  return q4(self.x / m, self.y / m, self.z / m, self.w / m)
end
function Quaternion:Inverse() return q4(-self.x, -self.y, -self.z, self.w) end
function Quaternion.Angle(a, b)
  local d = min(abs(Quaternion.Dot(a, b)), 1)
  return deg(2 * acos(d))
end
function Quaternion.Lerp(a, b, t)
  t = clamp01(t)
  local s = Quaternion.Dot(a, b) < 0 and -1 or 1
  return Quaternion.Normalize(q4(a.x + (b.x * s - a.x) * t, a.y + (b.y * s - a.y) * t,
    a.z + (b.z * s - a.z) * t, a.w + (b.w * s - a.w) * t))
end
function Quaternion.Slerp(a, b, t)
  t = clamp01(t)
  local d = Quaternion.Dot(a, b)
  local s = 1
  if d < 0 then d, s = -d, -1 end
  if d > 0.9995 then return Quaternion.Lerp(a, b, t) end
  local th = acos(d)
  local k0, k1 = sin((1 - t) * th) / sin(th), s * sin(t * th) / sin(th)
  return q4(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1)
end
Quaternion.mul = function(a, b)
  if getmetatable(b) == Quaternion then return qmul(a, b) end
  return qrotate(a, b)
end
Quaternion.MulVec3 = qrotate
Quaternion.__mul = Quaternion.mul
Quaternion.__eq = function(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
Quaternion.__tostring = function(a) return format("(%.5f, %.5f, %.5f, %.5f)", a.x, a.y, a.z, a.w) end
constants(Quaternion, { identity = function() return q4(0, 0, 0, 1) end })

-- Color
local Color = class("Color")
local function col(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
Color.New = function(r, g, b, a) return col(r, g, b, a) end
function Color:Get() return self.r, self.g, self.b, self.a end
function Color:Set(r, g, b, a) self.r, self.g, self.b, self.a = r or 0, g or 0, b or 0, a or 1 end
function Color:Clone() return col(self.r, self.g, self.b, self.a) end
function Color.Lerp(a, b, t)
  t = clamp01(t)
  return col(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t)
end
Color.__add = function(a, b) return col(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a) end
Color.__sub = function(a, b) return col(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a) end
Color.__mul = function(a, b)
  if type(a) == "number" then a, b = b, a end
  if type(b) == "number" then return col(a.r * b, a.g * b, a.b * b, a.a * b) end
  return col(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a)
end
Color.__div = function(a, d) return col(a.r / d, a.g / d, a.b / d, a.a / d) end
Color.__eq = function(a, b) return a.r == b.r and a.g == b.g and a.b == b.b and a.a == b.a end
Color.__tostring = function(a) return format("RGBA(%.3f, %.3f, %.3f, %.3f)", a.r, a.g, a.b, a.a) end
constants(Color, {
  red = function() return col(1, 0, 0, 1) end, green = function() return col(0, 1, 0, 1) end,
  blue = function() return col(0, 0, 1, 1) end, white = function() return col(1, 1, 1, 1) end,
  black = function() return col(0, 0, 0, 1) end, yellow = function() return col(1, 0.92156863, 0.015686275, 1) end,
  cyan = function() return col(0, 1, 1, 1) end, magenta = function() return col(1, 0, 1, 1) end,
  gray = function() return col(0.5, 0.5, 0.5, 1) end, clear = function() return col(0, 0, 0, 0) end,
})

-- Ray: origin and a normalised direction.
local Ray = class("Ray")
Ray.New = function(origin, direction)
  return setmetatable({ origin = Vector3.Clone(origin), direction = Vector3.Normalize(direction) }, Ray)
end
function Ray.Get(r) return r.origin, r.direction end
function Ray:GetPoint(d) return self.origin + self.direction * d end
Ray.__tostring = function(r) return format("Origin: %s, Dir: %s", tostring(r.origin), tostring(r.direction)) end

-- Bounds: centre and half extents.
local Bounds = class("Bounds")
Bounds.New = function(center, size)
  return setmetatable({ center = Vector3.Clone(center), extents = size * 0.5 }, Bounds)
end
function Bounds.Get(b) return b.center, b.extents * 2 end
function Bounds:GetSize() return self.extents * 2 end
function Bounds:GetMin() return self.center - self.extents end
function Bounds:GetMax() return self.center + self.extents end
function Bounds:SetMinMax(mn, mx)
  self.extents = (mx - mn) * 0.5
  self.center = mn + self.extents
end
function Bounds:Contains(p)
  local mn, mx = self:GetMin(), self:GetMax()
  return p.x >= mn.x and p.x <= mx.x and p.y >= mn.y and p.y <= mx.y and p.z >= mn.z and p.z <= mx.z
end
function Bounds:Encapsulate(p)
  local mn, mx = self:GetMin(), self:GetMax()
  self:SetMinMax(v3(min(mn.x, p.x), min(mn.y, p.y), min(mn.z, p.z)), v3(max(mx.x, p.x), max(mx.y, p.y), max(mx.z, p.z)))
end
function Bounds:Expand(amount)
  local h = type(amount) == "number" and v3(amount, amount, amount) * 0.5 or amount * 0.5
  self.extents = self.extents + h
end
function Bounds:Intersects(o)
  local a0, a1, b0, b1 = self:GetMin(), self:GetMax(), o:GetMin(), o:GetMax()
  return a0.x <= b1.x and a1.x >= b0.x and a0.y <= b1.y and a1.y >= b0.y and a0.z <= b1.z and a1.z >= b0.z
end
Bounds.__eq = function(a, b) return a.center == b.center and a.extents == b.extents end
Bounds.__tostring = function(b)
  return format("Center: %s, Extents: %s", tostring(b.center), tostring(b.extents))
end

-- RaycastHit: what a physics ray met, as the runtime hands it over.
local RaycastHit = class("RaycastHit")
RaycastHit.New = function(collider, distance, normal, point, rigidbody, transform)
  return setmetatable({ collider = collider, distance = distance or 0, normal = normal or v3(0, 0, 0),
    point = point or v3(0, 0, 0), rigidbody = rigidbody, transform = transform }, RaycastHit)
end
function RaycastHit:Get()
  return self.collider, self.distance, self.normal, self.point, self.rigidbody, self.transform
end
RaycastHit.__tostring = function(h)
  return format("RaycastHit: point %s, distance %.3f", tostring(h.point), h.distance)
end

-- Touch: one finger on the screen in this frame.
local Touch = class("Touch")
Touch.New = function(fingerId, position, rawPosition, deltaPosition, deltaTime, tapCount, phase)
  return setmetatable({ fingerId = fingerId or 0, position = position or v2(0, 0), rawPosition = rawPosition or position or v2(0, 0),
    deltaPosition = deltaPosition or v2(0, 0), deltaTime = deltaTime or 0, tapCount = tapCount or 0, phase = phase }, Touch)
end
function Touch:Get()
  return self.fingerId, self.position, self.rawPosition, self.deltaPosition, self.deltaTime, self.tapCount, self.phase
end
Touch.__tostring = function(t) return format("Touch %d: %s", t.fingerId, tostring(t.position)) end

-- LayerMask: one bit per object layer.
local LayerMask = class("LayerMask")
LayerMask.New = function(value) return setmetatable({ value = value or 0 }, LayerMask) end
function LayerMask:Get() return self.value end
LayerMask.__eq = function(a, b) return a.value == b.value end
LayerMask.__tostring = function(m) return format("LayerMask(%d)", m.value) end

_G.Vector2, _G.Vector3, _G.Vector4, _G.Quaternion = Vector2, Vector3, Vector4, Quaternion
_G.Color, _G.Ray, _G.Bounds = Color, Ray, Bounds
_G.RaycastHit, _G.Touch, _G.LayerMask = RaycastHit, Touch, LayerMask

return base
