namespace Corvel.Lua;

using Lua = KeraLua.Lua;

/// <summary>
/// The Lua half of the binding. .NET functions never raise Lua errors themselves (a longjmp across
/// managed frames corrupts the runtime): they return the failure marker and a message, and the
/// wrappers made here raise the error on the Lua side, at the script's line.
/// </summary>
internal static class LuaPrelude
{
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

        local function pass2(r, ...) if r == FAIL then error((...), 2) end return r, ... end
        local function pass3(r, ...) if r == FAIL then error((...), 3) end return r, ... end
        -- level 2 blames the caller of the wrapper (a script calling a method); level 3 the
        -- caller of a metamethod function (a script reading a property).
        function H.wrap(f, level)
          if level == 3 then return function(...) return pass3(f(...)) end end
          return function(...) return pass2(f(...)) end
        end
        function H.wrap1(f, level)
          return function(...) local r, m = f(...) if r == FAIL then error(m, level) end return r end
        end
        function H.fixed(n)
          local names = {}
          for i = 1, n do names[i] = "a" .. i end
          local list = table.concat(names, ",")
          local src = "local FAIL, error = ... return function(f, level) return function(" .. list ..
            ") local r, m = f(" .. list .. ") if r == FAIL then error(m, level) end return r end end"
          return load(src, "=wrapper", "t")(FAIL, error)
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
    /// Takes away what could load native code, start processes, end the host or read its
    /// environment, and (unless binary chunks are allowed) restricts chunk loading to source text:
    /// Lua byte code is not verified and can corrupt memory.
    /// </summary>
    public const string Sandbox = """
        local allowBinary = ...
        local error, select, rawload, rawloadfile = error, select, load, loadfile
        package.loadlib = nil
        package.cpath = nil
        table.remove(package.searchers, 4)
        table.remove(package.searchers, 3)
        os.execute = nil
        os.getenv = nil
        os.exit = function() error("os.exit is not available to scripts", 2) end
        io.popen = nil
        debug.debug = nil
        if not allowBinary then
          load = function(chunk, name, mode, ...)
            if select("#", ...) > 0 then return rawload(chunk, name, "t", (...)) end
            return rawload(chunk, name, "t")
          end
          loadfile = function(file, mode, ...)
            if select("#", ...) > 0 then return rawloadfile(file, "t", (...)) end
            return rawloadfile(file, "t")
          end
          dofile = function(file)
            local fn, err = rawloadfile(file, "t")
            if fn == nil then error(err, 2) end
            return fn()
          end
        end
        """;
}
