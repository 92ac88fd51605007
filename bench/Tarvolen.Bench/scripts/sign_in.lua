-- Sign-ins of one account, whose e-mail and password come from TARVOLEN_BENCH_EMAIL and TARVOLEN_BENCH_PASSWORD.
wrk.method = "POST"
wrk.headers["Content-Type"] = "application/json"
wrk.headers["Accept-version"] = "1"
wrk.body = '{"email":"' .. os.getenv("TARVOLEN_BENCH_EMAIL") .. '","password":"' .. os.getenv("TARVOLEN_BENCH_PASSWORD") .. '"}'
