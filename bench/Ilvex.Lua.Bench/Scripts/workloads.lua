-- The Lua side of each workload, written as Lua code is written; the same work and checksum as Workloads.cs.

local function fib(n)
  if n < 2 then return n end
  return fib(n - 1) + fib(n - 2)
end

function FibRecursive(n)
  return fib(n)
end

function IntegerLoop(n)
  local sum, a, b = 0, 1, 7
  for i = 0, n - 1 do
    a = (a * 5 + i) & 0xFFFFFF
    b = b ~ (a >> 3)
    sum = sum + (a & 0xFFFF) + b % 13
  end
  return sum
end

escaped = nil

function FieldAccess(n)
  local c = { hits = 0, sum = 0, last = 0 }
  escaped = c
  for i = 0, n - 1 do
    c.hits = c.hits + 1
    c.sum = c.sum + c.last
    c.last = i & 255
  end
  return c.sum + c.hits
end

local function newParticle(x, y)
  return { x = x, y = y }
end

local ring = {}

function SmallObjects(n)
  local sum = 0
  for i = 0, n - 1 do
    local p = newParticle(i, i & 7)
    ring[(i & 15) + 1] = p
    sum = sum + p.x - p.y
  end
  return sum
end

local Square = {}
Square.__index = Square
function Square.new(side) return setmetatable({ side = side }, Square) end
function Square:area() return self.side * self.side end

local Strip = {}
Strip.__index = Strip
function Strip.new(length) return setmetatable({ length = length }, Strip) end
function Strip:area() return self.length end

function VirtualDispatch(n)
  local shapes = { Square.new(3), Strip.new(5), Square.new(2), Strip.new(1) }
  local sum = 0
  for i = 0, n - 1 do
    sum = sum + shapes[(i & 3) + 1]:area()
  end
  return sum
end

local Vec2 = {}
Vec2.__index = Vec2
local function vec2(x, y) return setmetatable({ x = x, y = y }, Vec2) end
Vec2.__add = function(a, b) return vec2(a.x + b.x, a.y + b.y) end
Vec2.__mul = function(a, k) return vec2(a.x * k, a.y * k) end
function Vec2:dot(o) return self.x * o.x + self.y * o.y end

function VectorMath(n)
  local position = vec2(0, 0)
  local velocity = vec2(0.5, 0.25)
  local energy = 0.0
  for _ = 1, n do
    position = position + velocity * 0.1
    energy = energy + position:dot(velocity)
  end
  return math.floor(energy)
end

function StringBuilding(n)
  local parts, count, total = {}, 0, 0
  for i = 0, n - 1 do
    count = count + 1
    parts[count] = "item" .. (i & 1023) .. ";"
    if (i & 255) == 255 then
      total = total + #table.concat(parts, "", 1, count)
      count = 0
    end
  end
  return total + #table.concat(parts, "", 1, count)
end

local function sort(a, lo, hi)
  while lo < hi do
    local pivot, i, j = a[(lo + hi) // 2], lo, hi
    while i <= j do
      while a[i] < pivot do i = i + 1 end
      while a[j] > pivot do j = j - 1 end
      if i <= j then
        a[i], a[j] = a[j], a[i]
        i, j = i + 1, j - 1
      end
    end
    -- recurse into the smaller part, loop on the larger
    if j - lo < hi - i then sort(a, lo, j); lo = i
    else sort(a, i, hi); hi = j end
  end
end

function QuickSort(n)
  local a, x = {}, 12345
  for k = 1, n do
    x = (x * 1664525 + 1013904223) & 0xFFFFFFFF
    a[k] = x >> 8
  end
  sort(a, 1, n)
  local checksum = 0
  for k = 1, n do checksum = checksum + a[k] * ((k - 1) & 1023) end
  return checksum
end

function HostCalls(n)
  local mix, sum = mix, 0
  for i = 0, n - 1 do sum = sum + mix(i, 17) end
  return sum
end

function Dictionary(n)
  local d, count, sum = {}, 0, 0
  for i = 0, n - 1 do
    local slot = (i * 7919) & 16383
    local key = slot * 131071
    local v = d[key]
    if v then
      sum = sum + v
      d[key] = v + (i & 7)
    else
      d[key] = i & 255
      count = count + 1
    end
    if (i & 63) == 0 then
      local gone = ((slot * 31) & 16383) * 131071
      if d[gone] ~= nil then d[gone] = nil; count = count - 1 end
    end
  end
  return sum + count
end
