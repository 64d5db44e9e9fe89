function pick(a) return a end
