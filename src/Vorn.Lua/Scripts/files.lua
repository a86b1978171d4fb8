-- Script files come only through the host's reader; print goes to the runtime's logger.
local native = ...
local read, report, log, msgh = native.read, native.report, native.log, native.msgh
local load, select, tostring, xpcall, gsub, find, type, error = load, select, tostring, xpcall, string.gsub, string.find, type, error
local pack, unpack, concat = table.pack, table.unpack, table.concat
local traceback = debug.traceback

function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, "\t"))
end

-- Source text only, everywhere: compiled code is never checked, and a damaged chunk crashes the
-- process when it runs.
function _G.load(chunk, chunkname, mode, ...)
  local kind = type(chunk)
  if kind ~= "string" and kind ~= "function" and kind ~= "number" then
    error("bad argument #1 to 'load' (string expected, got " .. kind .. ")", 2)
  end
  if mode ~= nil then
    if type(mode) ~= "string" then
      error("bad argument #3 to 'load' (string expected, got " .. type(mode) .. ")", 2)
    end
    if not find(mode, "t", 1, true) then
      return nil, "attempt to load a chunk in mode '" .. mode .. "' (only text chunks are loaded)"
    end
  end
  return load(chunk, chunkname, "t", ...)
end

local function open(name)
  local code, missing = read(name, false)
  if code == nil then
    report(missing, traceback(nil, 3))
  end
  return code
end

function loadfile(name, mode, env)
  name = tostring(name)
  local code = open(name)
  if code == nil then return nil end
  if env ~= nil then
    return load(code, "@" .. name, "t", env)
  end
  return load(code, "@" .. name, "t")
end

function dofile(name)
  name = tostring(name)
  local code = open(name)
  if code == nil then return end
  local f, err = load(code, "@" .. name, "t")
  if not f then return err end
  local r = pack(xpcall(f, msgh))
  if not r[1] then
    report(r[2][1], r[2][2])
    return r[2][1]
  end
  return unpack(r, 2, r.n)
end

local function searcher(modname)
  local path = gsub(modname, "%.", "/")
  local code, tried = read(path, true)
  if code == nil then return tried end
  local f, err = load(code, "@" .. path, "t")
  if not f then
    report(err, traceback(nil, 2))
    return err
  end
  return f, path
end

package.searchers = { package.searchers[1], searcher }
