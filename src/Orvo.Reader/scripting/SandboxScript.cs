/*
 * Holds the Lua program that builds the sandbox and returns a table of four functions: newEnv,
 * run, call and inject. The run function compiles text against a given environment, while call
 * looks up a function that earlier text left there. Both then go through enter, xpcall and finish,
 * and answer true, or false with a message. The counters used, limit, ceiling and stopped are
 * shared by the hook and the string wrappers; only the outermost enter resets them, so a nested
 * call spends the outer call's budget. The three host functions must be registered as globals
 * before the program runs.
 */
namespace Orvo.Scripting;

/// <summary>
/// The trusted set-up run once in a new state's global environment. It takes the host functions left
/// as globals, hides them, caps <c>string.rep</c>, installs the module loader, and returns the runner
/// that executes chapter code in an environment of its own with an instruction budget and a memory
/// ceiling. Everything that raises a Lua error lives here, in Lua: errors never unwind through C#.
/// </summary>
internal static class SandboxScript
{
    /// <summary>
    /// Order matters: the string and table wrappers are installed before lib copies those tables,
    /// so environments receive the charged versions, and each gets its own copy to change. A budget
    /// of 20,000,000 gives a limit of 20,001 ticks; upper on 4,000 bytes costs 4,000 / 4 / 1,000 =
    /// 1 tick. Searching 1,000 characters for "a*" costs 1,000^2 * 2 = 2,000,000 steps, or 2,000
    /// ticks; 40,000 characters would need 3.2e9 and are refused. Once stopped is set, pcall,
    /// xpcall and the coroutine wrappers must raise it again, or a script could outlive its budget.
    /// In inject, key "a.b#2" writes t.a.b[2].
    /// </summary>
    public const string Source = """
local log, readModule, moduleError = __orvo_log, __orvo_read_module, __orvo_module_error
__orvo_log, __orvo_read_module, __orvo_module_error = nil, nil, nil

local G = _G
local type, tostring, select, error, pcall, xpcall, pairs, ipairs, rawget =
      type, tostring, select, error, pcall, xpcall, pairs, ipairs, rawget
local load, collectgarbage, setmetatable = load, collectgarbage, setmetatable
local sethook, getinfo = debug.sethook, debug.getinfo
local pack, unpack, concat = table.pack, table.unpack, table.concat
local string_rep, format, ssub = string.rep, string.format, string.sub
local co = coroutine

local MAX_STRING = 16 * 1024 * 1024
local TICK = 1000

-- What print may write: a flood of output is C work and disk the budget never counts.
local PRINT_CALL, PRINT_READING = 4096, 256 * 1024

local function printed(...)
  local parts, size = {}, 0
  for i = 1, select("#", ...) do
    local t = tostring((select(i, ...)))
    if size + #t > PRINT_CALL then
      parts[#parts + 1] = ssub(t, 1, PRINT_CALL - size) .. format(" … (%d bytes cut)", size + #t - PRINT_CALL)
      break
    end
    parts[#parts + 1] = t
    size = size + #t + 1
  end
  return concat(parts, "\t")
end

local function print(...) log(0, printed(...)) end
G.print = print

-- A chapter's own print: also capped per reading (one environment lives for one reading).
local function readingPrint()
  local written, full = 0, false
  return function(...)
    if full then return end
    local line = printed(...)
    written = written + #line
    if written > PRINT_READING then
      full = true
      log(1, format("print: the chapter script wrote more than %d bytes in this reading; further output is dropped", PRINT_READING))
      return
    end
    log(0, line)
  end
end

string.rep = function(s, n, sep)
  if type(n) == "number" and n > 1 then
    local size = #tostring(s)
    if sep ~= nil then size = size + #tostring(sep) end
    if size * n > MAX_STRING then
      error(format("string.rep: a result of %.0f bytes is over the limit of %d bytes", size * n, MAX_STRING), 2)
    end
  end
  return string_rep(s, n, sep)
end
-- Chapter code must not reach the shared string table through the strings' metatable.
getmetatable("").__metatable = false

table.insert(package.searchers, 2, function(name)
  local path = (name:gsub("%.", "/")) .. ".lua"
  local text = readModule(path)
  if text == nil then
    error(format("cannot open %s: No such file or directory", path) .. moduleError(path), 0)
  end
  local f, err = load(text, "@" .. path)
  if not f then error(err, 0) end
  return f, path
end)

-- Budget: one hook tick every TICK instructions while a chapter call runs.
local depth = 0
local used, limit, ceiling, stopped = 0, 0, 0, nil

local function stop(why)
  local info = getinfo(3, "Sl")
  local where = info and info.currentline and info.currentline >= 0 and (info.short_src .. ":" .. info.currentline .. ": ") or ""
  stopped = where .. why
  error(stopped, 0)
end

local function hook()
  if depth == 0 then return end
  if stopped then error(stopped, 0) end
  used = used + 1
  if used > limit then stop(format("the script was stopped: it ran past its budget of %d instructions", limit * TICK)) end
  if collectgarbage("count") > ceiling then stop(format("the script was stopped: it used more than %d KB of memory", ceiling)) end
end

local function enter(budget, memoryKB)
  depth = depth + 1
  if depth == 1 then
    used, limit, ceiling, stopped = 0, budget // TICK + 1, memoryKB, nil
    sethook(hook, "", TICK)
  end
end

local function leave()
  depth = depth - 1
  if depth == 0 then
    sethook()
    if stopped then collectgarbage("collect") end
  end
end

-- The string library works in C, out of the hook's sight: while chapter code runs, each call is
-- charged for the bytes it touches (COPY bytes or SCAN pattern steps weigh one instruction), results
-- are held to MAX_STRING, and a search whose worst case is beyond reach is refused outright.
local COPY, SCAN, MAX_SEARCH = 4, 1, 1e9

local function charge(name, cost)
  if depth == 0 or stopped then return end
  used = used + cost / TICK
  if used > limit then stop(format("the script was stopped: string.%s ran past its budget of %d instructions", name, limit * TICK)) end
end

local function quantifiers(p)
  local q, i, n = 0, 1, #p
  while i <= n do
    local c = ssub(p, i, i)
    if c == "%" then i = i + 1
    elseif c == "*" or c == "+" or c == "-" or c == "?" then q = q + 1 end
    i = i + 1
  end
  return q
end

-- The worst number of steps a search of p in s may take: every start position tries the whole
-- needle; each quantifier may multiply that by the subject's length through backtracking.
local function searchCost(s, p, plain)
  local n, m = #s, math.max(#p, 1)
  if plain then return n * m end
  local q = quantifiers(p)
  if q == 0 then return n * m end
  return n ^ (q + 1) * m
end

local function searched(name, f, plainArg)
  return function(s, p, ...)
    if depth > 0 and type(s) == "string" and type(p) == "string" then
      local plain = plainArg and select(plainArg - 2, ...) or false
      local cost = searchCost(s, p, plain)
      if cost > MAX_SEARCH then
        error(format("string.%s: a search of %d characters for a pattern of %d is too costly for a chapter script", name, #s, #p), 2)
      end
      charge(name, cost / SCAN)
    end
    return f(s, p, ...)
  end
end
string.find = searched("find", string.find, 4)
string.match = searched("match", string.match)
string.gmatch = searched("gmatch", string.gmatch)

local function held(name, r)
  if type(r) == "string" and #r > MAX_STRING then
    error(format("string.%s: a result of %d bytes is over the limit of %d bytes", name, #r, MAX_STRING), 3)
  end
  return r
end

local gsub = string.gsub
string.gsub = function(s, p, repl, n)
  if depth > 0 and type(s) == "string" and type(p) == "string" then
    local cost = searchCost(s, p, false)
    if cost > MAX_SEARCH then
      error(format("string.gsub: a search of %d characters for a pattern of %d is too costly for a chapter script", #s, #p), 2)
    end
    charge("gsub", cost / SCAN)
  end
  local r, count = gsub(s, p, repl, n)
  if depth > 0 then charge("gsub", #r / COPY) end
  return held("gsub", r), count
end

-- Functions whose work is the size of their argument (checked before) or of their result (after).
for _, name in ipairs({ "upper", "lower", "reverse" }) do
  local f = string[name]
  string[name] = function(s, ...)
    if depth > 0 and type(s) == "string" then charge(name, #s / COPY) end
    return f(s, ...)
  end
end
for _, name in ipairs({ "sub", "format", "pack", "char" }) do
  local f = string[name]
  string[name] = function(...)
    local r = f(...)
    if depth > 0 and type(r) == "string" then
      charge(name, #r / COPY)
      return held(name, r)
    end
    return r
  end
end
local rep = string.rep
string.rep = function(s, n, sep)
  local r = rep(s, n, sep)
  if depth > 0 then charge("rep", #r / COPY) end
  return r
end
local tconcat = table.concat
table.concat = function(...)
  local r = tconcat(...)
  if depth > 0 and type(r) == "string" then
    charge("concat", #r / COPY)
    if #r > MAX_STRING then error(format("table.concat: a result of %d bytes is over the limit of %d bytes", #r, MAX_STRING), 2) end
  end
  return r
end

-- A caught stop is raised again, so pcall cannot keep an endless script alive.
local function rethrow(...)
  if stopped then error(stopped, 0) end
  return ...
end

local function hooked(c)
  sethook(c, hook, "", TICK)
  return c
end

local safeCoroutine = {
  create = function(f) return hooked(co.create(f)) end,
  resume = function(c, ...) return rethrow(co.resume(c, ...)) end,
  wrap = function(f)
    local c = hooked(co.create(f))
    return function(...)
      local r = pack(co.resume(c, ...))
      if stopped then error(stopped, 0) end
      if not r[1] then error(r[2], 0) end
      return unpack(r, 2, r.n)
    end
  end,
  yield = co.yield, status = co.status, running = co.running, isyieldable = co.isyieldable, close = co.close,
}

local BASE = {
  assert = assert, error = error, ipairs = ipairs, next = next, pairs = pairs, select = select,
  tonumber = tonumber, tostring = tostring, type = type, rawequal = rawequal, rawget = rawget,
  rawset = rawset, rawlen = rawlen, setmetatable = setmetatable, getmetatable = getmetatable,
  _VERSION = _VERSION,
}
local STORY = { "ReaderVersion", "GoToNode", "IsUserSelected", "IsUserSelectedCurrentChapter", "changelook", "ChangeBGM" }

local function copy(t)
  local r = {}
  for k, v in pairs(t) do r[k] = v end
  return r
end

local lib = { string = copy(string), table = copy(table), math = copy(math), utf8 = copy(utf8) }

local function newEnv()
  local env = {}
  for k, v in pairs(BASE) do env[k] = v end
  for k, v in pairs(lib) do env[k] = copy(v) end
  env.print = readingPrint()
  -- A finalizer would run whenever the collector likes, outside any call's budget.
  env.setmetatable = function(t, mt)
    if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
      error("setmetatable: chapter scripts may not set __gc", 2)
    end
    return setmetatable(t, mt)
  end
  env.pcall = function(f, ...) return rethrow(pcall(f, ...)) end
  env.xpcall = function(f, h, ...) return rethrow(xpcall(f, h, ...)) end
  env.os = { clock = os.clock, time = os.time }
  env.coroutine = copy(safeCoroutine)
  env.load = function(chunk, name, mode, ...)
    local target = env
    if select("#", ...) > 0 then target = ... end
    local f, err = load(chunk, name, "t", target)
    if not f then log(1, "load refused a chunk: " .. tostring(err)) end
    return f, err
  end
  env.collectgarbage = function(what)
    if what == nil or what == "collect" then return collectgarbage("collect") end
    if what == "count" then return collectgarbage("count") end
    error("collectgarbage(\"" .. tostring(what) .. "\") is not available to chapter scripts", 2)
  end
  env.require = function(name)
    error("require is not available to chapter scripts (module '" .. tostring(name) .. "')", 2)
  end
  local action = {}
  for _, name in ipairs(STORY) do
    local f = function(...)
      local target = rawget(G, name)
      if type(target) ~= "function" then error(name .. " is not defined", 2) end
      return target(...)
    end
    env[name], action[name] = f, f
  end
  env.NarrixAction = action
  env._G = env
  return env
end

-- The allocator's refusal reaches Lua as a bare "not enough memory"; say which limit it was.
local function message(e)
  if e == "not enough memory" then
    return format("the script was stopped: not enough memory (a chapter call may hold %d KB, build no string over %d bytes and allocate no more than 64 MB in all)", ceiling, MAX_STRING)
  end
  return tostring(e)
end

local function finish(ok, e)
  leave()
  if ok then return true end
  return false, message(e)
end

local R = {}

function R.newEnv() return newEnv() end

function R.run(text, env, budget, memoryKB)
  if type(text) ~= "string" then return false, "no script text" end
  local f, err = load(text, "chunk", "t", env)
  if not f then return false, err end
  enter(budget, memoryKB)
  return finish(xpcall(f, message))
end

function R.call(name, env, budget, memoryKB)
  local f = rawget(env, name)
  if type(f) ~= "function" then return false, "the chapter script defines no function " .. tostring(name) end
  enter(budget, memoryKB)
  return finish(xpcall(f, message))
end

function R.inject(t, key, value)
  local parts = {}
  for p in string.gmatch(key, "[^%.]+") do parts[#parts + 1] = p end
  if #parts == 0 then return end
  for i = 1, #parts - 1 do
    local sub = t[parts[i]]
    if type(sub) ~= "table" then sub = {}; t[parts[i]] = sub end
    t = sub
  end
  local last = parts[#parts]
  local name, n = last:match("^(.*)#(%d+)$")
  if name then
    local sub = t[name]
    if type(sub) ~= "table" then sub = {}; t[name] = sub end
    sub[math.tointeger(tonumber(n))] = value
  else
    t[last] = value
  end
end

return R
""";
}
