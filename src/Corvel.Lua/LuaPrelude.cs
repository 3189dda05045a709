/*
 * Holds two Lua chunks as text, with no C# logic of its own. Source receives the failure marker
 * and a traceback function, and returns a table of helper functions; Sandbox receives five
 * arguments, returns nothing and changes the state's global libraries in place. Each chunk first
 * copies the library functions it needs into locals, so it keeps whatever versions were installed
 * when it ran, and the order in which the two run decides which versions Source holds. In Sandbox
 * the copies must come before the replacements, which call them. Its hook acts on check(): false
 * continues, true stops the script, another value is raised as the error.
 */
namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// The Lua half of the binding. .NET functions never raise Lua errors themselves (a longjmp across
/// managed frames corrupts the runtime): they return the failure marker and a message, and the
/// wrappers made here raise the error on the Lua side, at the script's line.
/// </summary>
internal static class LuaPrelude
{
    /// <summary>
    /// H.wrap must tail-call pass: that drops the wrapper's frame, so error level 2 lands on the
    /// wrapper's caller. H.handler overwrites the one shared H.last.traceback at each error, so it
    /// describes only the latest. Member lookup tries methods, then getters, then the fallback,
    /// testing against nil so that a stored false still counts as found. H.routine gives true and
    /// the value for each yield, then false at the end, dropping the coroutine's return values. For
    /// "a.b.c", H.setpath splits greedily into parent "a.b" and key "c", and raises an error if
    /// "a.b" is nil, whereas H.getpath returns nil.
    /// </summary>
    public const string Source = """
        local FAIL, traceback = ...
        local error, type, tostring, pcall, select, load, gmatch, match =
              error, type, tostring, pcall, select, load, string.gmatch, string.match
        local H = {}

        local last = {}
        function H.handler(e)
          if type(e) ~= "string" then
            local ok, s = pcall(tostring, e)
            e = (ok and type(s) == "string") and s or ("(error object is a " .. type(e) .. " value)")
          end
          last.traceback = traceback(nil, 2)
          return e
        end
        H.last = last

        local function pass(r, ...) if r == FAIL then error((...), 2) end return r, ... end
        -- .NET functions that report failures (the module searcher) run inside this wrapper; the
        -- error blames the caller of the wrapper. Exposed members need none (LuaEnv.RaiseOnReturn).
        function H.wrap(f)
          return function(...) return pass(f(...)) end
        end

        function H.instanceindex(methods, getters, fallback)
          if fallback then
            return function(o, k)
              local m = methods[k] if m ~= nil then return m end
              local g = getters[k] if g ~= nil then return g(o) end
              return fallback(o, k)
            end
          end
          return function(o, k)
            local m = methods[k] if m ~= nil then return m end
            local g = getters[k] if g ~= nil then return g(o) end
            return nil
          end
        end
        function H.instancenewindex(setters, readonly, fallback, name)
          return function(o, k, v)
            local s = setters[k] if s ~= nil then return s(o, v) end
            if fallback and readonly[k] == nil then return fallback(o, k, v) end
            error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
          end
        end
        function H.staticindex(getters)
          return function(t, k) local g = getters[k] if g ~= nil then return g() end return nil end
        end
        function H.staticnewindex(setters, name)
          return function(t, k, v)
            local s = setters[k] if s ~= nil then return s(v) end
            error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
          end
        end
        function H.constructor(new)
          return function(_, ...) return new(...) end
        end

        function H.searcher(find, mode)
          return function(name)
            local src, path = find(name)
            if src == nil then return path end
            local fn, err = load(src, "@" .. path, mode)
            if fn == nil then
              error("error loading module '" .. name .. "' from '" .. path .. "':\n\t" .. err, 2)
            end
            return fn, path
          end
        end

        -- a routine for .NET: each step resumes the coroutine; (running, yielded value)
        local create, resume, status = coroutine.create, coroutine.resume, coroutine.status
        function H.routine(fn)
          local co = create(fn)
          return function()
            local ok, value = resume(co)
            if not ok then error(traceback(co, value), 0) end
            if status(co) == "dead" then return false end
            return true, value
          end
        end

        function H.getpath(t, path)
          for k in gmatch(path, "[^%.]+") do
            if t == nil then return nil end
            t = t[k]
          end
          return t
        end
        function H.setpath(t, path, v)
          local parent, key = match(path, "^(.*)%.([^%.]+)$")
          if parent then
            local p = H.getpath(t, parent)
            if p == nil then error("no table at '" .. parent .. "'", 0) end
            p[key] = v
          else
            t[path] = v
          end
        end
        function H.get(t, k) return t[k] end
        function H.set(t, k, v) t[k] = v end
        function H.len(t) return #t end

        return H
        """;

    /// <summary>
    /// Takes away what could load native code, start processes, end the host, read its environment or
    /// change its locale; confines every file name to the script folders (through the .NET
    /// <c>resolve</c>); keeps of <c>debug</c> only <c>traceback</c> and a <c>getinfo</c> of source and
    /// line, so no function kept here (the unrestricted loaders among them) can be reached again;
    /// restricts chunks to source text unless binary chunks are allowed (Lua byte code is not verified
    /// and can corrupt memory); and installs on every thread the hook that keeps the time budget and
    /// raises the failures of .NET members.
    /// </summary>
    public const string Sandbox = """
        local allowBinary, resolve, check, hookEvery, budgetText = ...
        local error, select, type, rawget, tostring = error, select, type, rawget, tostring
        local find, gsub, gmatch, concat = string.find, string.gsub, string.gmatch, table.concat
        local rawload, rawloadfile, rawpcall, rawxpcall, rawsetmetatable = load, loadfile, pcall, xpcall, setmetatable
        local rawgetinfo, traceback, sethook, gethook = debug.getinfo, debug.traceback, debug.sethook, debug.gethook
        local rawopen, rawlines, rawinput, rawoutput, rawread = io.open, io.lines, io.input, io.output, io.read
        local rawremove, rawrename, rawsetlocale = os.remove, os.rename, os.setlocale
        local rawcreate, rawwrap = coroutine.create, coroutine.wrap
        local stdin = io.stdin

        -- "chunk:line: " of the nearest script function calling in (the sandbox's and the binding's
        -- own frames and C functions passed over), and a refusal raised there.
        local own = { ["=sandbox"] = true, ["=binding"] = true }
        local function position()
          for level = 2, 14 do
            local info = rawgetinfo(level, "Sl")
            if info == nil then break end
            if info.currentline > 0 and not own[info.source] then
              return info.short_src .. ":" .. info.currentline .. ": "
            end
          end
          return ""
        end
        local function refuse(message) error(position() .. message, 0) end

        -- native code
        package.loadlib = nil
        package.cpath = nil
        table.remove(package.searchers, 4)
        table.remove(package.searchers, 3)

        -- processes, the host's environment, its life and its locale
        os.execute = nil
        os.getenv = nil
        io.popen = nil
        os.exit = function() refuse("os.exit is not available to scripts") end
        os.setlocale = function(locale, category)
          if locale ~= nil then refuse("os.setlocale can only read the locale") end
          return rawsetlocale(nil, category)
        end

        -- debug: tracebacks and where a function or level is, nothing that reaches values
        for name in pairs(debug) do debug[name] = nil end
        debug.traceback = traceback
        debug.getinfo = function(what, level)
          local info
          local kind = type(what)
          if kind == "thread" then info = rawgetinfo(what, level, "Sl")
          elseif kind == "number" then info = rawgetinfo(what + 1, "Sl")
          elseif kind == "function" then info = rawgetinfo(what, "Sl")
          else error("bad argument #1 to 'getinfo' (function or level expected)", 2) end
          if info == nil then return nil end
          return { source = info.source, short_src = info.short_src, what = info.what,
                   currentline = info.currentline, linedefined = info.linedefined,
                   lastlinedefined = info.lastlinedefined }
        end

        -- files: only below the script folders, judged by the .NET side after following links
        local function named(v) local t = type(v) return t == "string" or t == "number" end
        local function path(name, write)
          local real, why = resolve(tostring(name), write)
          if real == nil then refuse(why) end
          return real
        end
        local function noStdin()
          if rawinput() == stdin then refuse("standard input is not available to scripts") end
        end
        io.stdin = nil
        io.tmpfile = nil
        os.tmpname = nil
        io.open = function(name, mode, ...)
          if named(name) then
            name = path(name, mode ~= nil and (type(mode) ~= "string" or find(mode, "[wa+]") ~= nil))
          end
          return rawopen(name, mode, ...)
        end
        io.lines = function(name, ...)
          if name == nil then noStdin() elseif named(name) then name = path(name, false) end
          return rawlines(name, ...)
        end
        io.input = function(file)
          if file == nil then noStdin() return rawinput() end
          if named(file) then file = path(file, false) end
          return rawinput(file)
        end
        io.output = function(file)
          if named(file) then file = path(file, true) end
          return rawoutput(file)
        end
        io.read = function(...) noStdin() return rawread(...) end
        os.remove = function(name)
          if named(name) then name = path(name, true) end
          return rawremove(name)
        end
        os.rename = function(from, to)
          if named(from) then from = path(from, true) end
          if named(to) then to = path(to, true) end
          return rawrename(from, to)
        end

        -- chunks: source text only unless binary chunks are allowed
        local function textmode(mode)
          if allowBinary then return mode end
          if mode ~= nil and (type(mode) ~= "string" or not find(mode, "t", 1, true)) then
            return nil, "attempt to load a binary chunk: byte code is not available to scripts"
          end
          return "t"
        end
        load = function(chunk, name, mode, ...)
          local m, why = textmode(mode)
          if m == nil then return nil, why end
          if select("#", ...) > 0 then return rawload(chunk, name, m, (...)) end
          return rawload(chunk, name, m)
        end
        loadfile = function(file, mode, ...)
          if file == nil then refuse("loadfile needs a file name: standard input is not available to scripts") end
          if named(file) then file = path(file, false) end
          local m, why = textmode(mode)
          if m == nil then return nil, why end
          if select("#", ...) > 0 then return rawloadfile(file, m, (...)) end
          return rawloadfile(file, m)
        end
        dofile = function(file)
          if file == nil then refuse("dofile needs a file name: standard input is not available to scripts") end
          if named(file) then file = path(file, false) end
          local fn, err = rawloadfile(file, textmode(nil))
          if fn == nil then error(err, 2) end
          return fn()
        end

        -- Lua modules on package.path: only files scripts may read are tried
        local function searchpath(name, list, sep, rep)
          sep = sep or "."
          rep = rep or package.config:sub(1, 1)
          if sep ~= "" then name = gsub(name, gsub(sep, "%W", "%%%0"), (gsub(rep, "%%", "%%%%"))) end
          local tried = {}
          for template in gmatch(list, "[^;]+") do
            local file = gsub(template, "%?", (gsub(name, "%%", "%%%%")))
            local real = resolve(file, false)
            local f = real and rawopen(real, "r")
            if f then f:close() return real end
            tried[#tried + 1] = "\n\tno file '" .. file .. "'"
          end
          return nil, concat(tried)
        end
        package.searchpath = searchpath
        package.searchers[2] = function(name)
          local list = package.path
          if type(list) ~= "string" then error("'package.path' must be a string", 2) end
          local file, tried = searchpath(name, list)
          if file == nil then return tried end
          local fn, err = rawloadfile(file, textmode(nil))
          if fn == nil then
            error("error loading module '" .. name .. "' from file '" .. file .. "':\n\t" .. err, 2)
          end
          return fn, file
        end

        -- The hook of every thread. It raises the failure of a .NET member (which cannot raise
        -- itself and asks for the hook at the next instruction instead), and it keeps the time
        -- budget: every thread counts instructions; once a call from .NET has run out of time the
        -- hook raises at every instruction until control is back in .NET, so a script's own pcall
        -- cannot keep the loop alive.
        local hook
        hook = function()
          local state = check()
          if state == false then
            if select(3, gethook()) == 1 then sethook(hook, "", hookEvery) end
            return
          end
          if state == true then
            sethook(hook, "", 1)
            refuse("script stopped: it ran for more than " .. budgetText .. " without returning")
          end
          sethook(hook, "", hookEvery)
          error(state, 0)
        end
        sethook(hook, "", hookEvery)
        coroutine.create = function(f)
          local co = rawcreate(f)
          sethook(co, hook, "", hookEvery)
          return co
        end
        coroutine.wrap = function(f)
          if type(f) ~= "function" then return rawwrap(f) end
          return rawwrap(function(...) sethook(hook, "", hookEvery) return f(...) end)
        end
        -- pcall and xpcall run the function inside a Lua frame of their own, so a failure of a .NET
        -- member called by them directly is raised (at that frame's next instruction) inside them.
        local function keep(...) return ... end
        local function via(f, ...) return keep(f(...)) end
        pcall = function(f, ...) return rawpcall(via, f, ...) end
        -- Message handlers and finalizers run without hooks: after the budget ran out a script's
        -- handler is skipped, and finalizers are the shell's alone.
        xpcall = function(f, handler, ...)
          if type(handler) == "function" then
            local h = handler
            handler = function(e) if check(true) then return e end return h(e) end
          end
          return rawxpcall(via, handler, f, ...)
        end
        setmetatable = function(t, mt)
          if type(mt) == "table" and rawget(mt, "__gc") ~= nil then
            refuse("__gc metamethods are not available to scripts")
          end
          return rawsetmetatable(t, mt)
        end
        """;
}
