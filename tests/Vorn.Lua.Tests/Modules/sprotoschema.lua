-- Builds sproto schema binaries for the tests (the game's own parser is not ours to ship).
-- types: name -> list of { fieldname, tag, typename, array = true, key = fieldname or '' (two-field map), decimal = n }
-- protocols: list of { name =, tag =, request = typename, response = typename or false (response nil) }
local S = {}

local function struct(fields)
  local hdr, data, last = {}, {}, -1
  for _, f in ipairs(fields) do
    local tag, v = f[1], f[2]
    local gap = tag - last - 1
    if gap > 0 then hdr[#hdr + 1] = string.pack('<I2', (gap - 1) * 2 + 1) end
    if type(v) == 'boolean' then
      hdr[#hdr + 1] = string.pack('<I2', v and 4 or 2)
    elseif math.type(v) == 'integer' and v >= 0 and v < 0x7fff then
      hdr[#hdr + 1] = string.pack('<I2', (v + 1) * 2)
    elseif math.type(v) == 'integer' then
      hdr[#hdr + 1] = '\0\0'
      data[#data + 1] = string.pack('<I4i4', 4, v)
    elseif type(v) == 'string' then
      hdr[#hdr + 1] = '\0\0'
      data[#data + 1] = string.pack('<s4', v)
    else
      local parts = {}
      for i, e in ipairs(v) do parts[i] = string.pack('<s4', e) end
      hdr[#hdr + 1] = '\0\0'
      data[#data + 1] = string.pack('<s4', table.concat(parts))
    end
    last = tag
  end
  return string.pack('<I2', #hdr) .. table.concat(hdr) .. table.concat(data)
end

S.struct = struct

local builtin = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }

function S.build(types, protocols)
  local names = {}
  for n in pairs(types) do names[#names + 1] = n end
  table.sort(names)
  local index = {}
  for i, n in ipairs(names) do index[n] = i - 1 end
  local encoded = {}
  for i, n in ipairs(names) do
    local sorted = {}
    for _, f in ipairs(types[n]) do sorted[#sorted + 1] = f end
    table.sort(sorted, function(a, b) return a[2] < b[2] end)
    local fields = {}
    for _, f in ipairs(sorted) do
      local fname, tag, tname = f[1], f[2], f[3]
      local fs = { { 0, fname } }
      if builtin[tname] then
        fs[#fs + 1] = { 1, builtin[tname] }
        if tname == 'binary' then fs[#fs + 1] = { 2, 1 } elseif f.decimal then fs[#fs + 1] = { 2, f.decimal } end
      else
        fs[#fs + 1] = { 2, assert(index[tname], tname) }
      end
      fs[#fs + 1] = { 3, tag }
      if f.array then fs[#fs + 1] = { 4, true } end
      if f.key then
        local ktag = math.maxinteger
        for _, ef in ipairs(types[tname]) do
          if (f.key == '' and ef[2] < ktag) or ef[1] == f.key then ktag = ef[2] end
        end
        fs[#fs + 1] = { 5, ktag }
        if f.key == '' then fs[#fs + 1] = { 6, true } end
      end
      fields[#fields + 1] = struct(fs)
    end
    encoded[i] = struct({ { 0, n }, { 1, fields } })
  end
  local protos = {}
  protocols = protocols or {}
  table.sort(protocols, function(a, b) return a.tag < b.tag end)
  for _, p in ipairs(protocols) do
    local fs = { { 0, p.name }, { 1, p.tag } }
    if p.request then fs[#fs + 1] = { 2, index[p.request] } end
    if p.response then fs[#fs + 1] = { 3, index[p.response] } end
    if p.response == false then fs[#fs + 1] = { 4, true } end
    protos[#protos + 1] = struct(fs)
  end
  local g = {}
  if #encoded > 0 then g[#g + 1] = { 0, encoded } end
  if #protos > 0 then g[#g + 1] = { 1, protos } end
  return struct(g)
end

return S
