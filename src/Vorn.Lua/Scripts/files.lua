-- Script files come only through the host's reader; print goes to the runtime's logger.
local native = ...
local read, report, log, msgh = native.read, native.report, native.log, native.msgh
local load, select, tostring, xpcall, gsub = load, select, tostring, xpcall, string.gsub
local pack, unpack, concat = table.pack, table.unpack, table.concat
local traceback = debug.traceback

function print(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  log(concat(parts, "\t"))
end

-- Source text only: a chunk of compiled code from the data folder is never trusted.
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
