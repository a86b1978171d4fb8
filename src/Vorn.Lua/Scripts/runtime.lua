-- Helpers the C# side of the runtime calls through protected calls. Receives the error sentinel.
local ERR = ...
local error, rawget, rawset, tostring, type, pcall = error, rawget, rawset, tostring, type, pcall
local getmetatable, setmetatable, require, gmatch = getmetatable, setmetatable, require, string.gmatch
local traceback = debug.traceback

local R = {}

-- Message handler of every protected call made from C#: error text and stack text, read raw afterwards.
function R.msgh(e)
  local ok, m = pcall(tostring, e)
  if not ok or type(m) ~= "string" then
    m = "(error object is a " .. type(e) .. " value)"
  end
  return { m, traceback(nil, 2) }
end

-- A C# function never raises itself: it returns the sentinel and the message, and these raise for it.
local function chk(a, ...)
  if a == ERR then
    error((...), 2)
  end
  return a, ...
end

function R.wrapv(cf)
  return function(...) return chk(cf(...)) end
end

function R.wrap0(cf)
  return function(...)
    local e, m = cf(...)
    if e == ERR then error(m, 2) end
  end
end

function R.wrap1(cf)
  return function(...)
    local r, m = cf(...)
    if r == ERR then error(m, 2) end
    return r
  end
end

-- Class lookup: raw member, then getter, then the base class, up the chain. Nothing is flattened, so a
-- base registered after its subclass is still found.
function R.classindex(cls)
  return function(o, k)
    local c = cls
    repeat
      local v = rawget(c, k)
      if v ~= nil then return v end
      local g = rawget(c, "__get")
      if g then
        local f = rawget(g, k)
        if f then return f(o) end
      end
      c = rawget(c, "__base")
    until c == nil
    return nil
  end
end

function R.hasgetter(cls, k)
  local c = cls
  repeat
    local g = rawget(c, "__get")
    if g and rawget(g, k) then return true end
    c = rawget(c, "__base")
  until c == nil
  return false
end

function R.classnewindex(cls, isclass)
  return function(o, k, v)
    local c = cls
    repeat
      local s = rawget(c, "__set")
      if s then
        local f = rawget(s, k)
        if f then
          f(o, v)
          return
        end
      end
      c = rawget(c, "__base")
    until c == nil
    -- scripts may add their own fields to a class table, but never shadow a bound read-only variable:
    -- the script would read its own value while the native side keeps another
    if isclass and not R.hasgetter(cls, k) then
      rawset(o, k, v)
      return
    end
    error("field or property " .. tostring(k) .. " does not exist or is read only", 2)
  end
end

function R.get(t, k) return t[k] end
function R.set(t, k, v) t[k] = v end
function R.tostring(v) return tostring(v) end

function R.unavailable(name)
  return function()
    error("module " .. name .. " is not available in this build", 0)
  end
end

-- A module of lazy classes: reading a missing member binds the class of that name first, so scripts
-- that never require it still find it. A module with a metatable of its own is left alone.
function R.announce(ns, preload)
  local t = _G
  for part in gmatch(ns, "[^.]+") do
    t = type(t) == "table" and rawget(t, part) or nil
  end
  if type(t) ~= "table" or getmetatable(t) ~= nil then return false end
  setmetatable(t, { __index = function(_, k)
    if type(k) == "string" then
      local key = ns .. "." .. k
      if rawget(preload, key) ~= nil then return require(key) end
    end
    return nil
  end })
  return true
end

function R.traceback()
  return traceback()
end

return R
