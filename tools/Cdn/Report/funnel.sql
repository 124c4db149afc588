-- The hot-update funnel per assembly and the health of each release, from the shell's analytics events.
--
-- Runs over a relation "lines" with the columns
--   file (where the line was read), device, seq (the order of the lines), channel, event, properties
-- one row per line that was read as a JSON object (event is null for an object without one). tools/Cdn
-- defines it over JSON-lines files or over the Parquet files that `report --export-parquet` writes; a
-- warehouse defines it over its own table and runs this file after a prelude in its own dialect.
-- A device's analytics.jsonl holds lines such as
--   {"channel":"TGE","event":"gga_dll","properties":"{\"file\": \"GameMain\"}"}
-- where properties is the event's JSON object as text, or the empty text; its device is the file. The
-- collector's files hold the same lines with a "device" member, many devices to a file, and "verified": true
-- for a batch its device signed. tools/Cdn puts in "lines" only the collector's verified lines (all of them
-- with --count-unverified) and every line of a device's own file. Every event is sent on two channels (TGE
-- and AoDE); only TGE is counted.
--
-- A launch: what a device wrote from one "gga_download_hu_config" (every launch begins one table fetch,
-- before any other event of the pipeline) up to the next. Events before a device's first one count as one
-- launch too, of which the start was not recorded.
-- An assembly: the "file" property. A release: the "SHA" property of the release events, the fingerprint of
-- the copy that started. "gga_game_start_error" names no fingerprint: it belongs to the release whose
-- "gga_release_start" came last before it on the device. A failed or timed-out download names none either:
-- it belongs to the release the device next starts from a download, and to none (a row without release)
-- when the device never started one afterwards.
--
-- A session: one run of a release, told by the one "gga_release_session" the device sends at its end, or at
-- the next launch for a run that died; a run still going when the data ends has none yet and is not counted.
--
-- Results: the views "funnel" (per assembly), "releases" (per assembly and release: devices, sessions and
-- adoption, each share with its 95 % Wilson interval, and the median time from start to crash), "errors" (the
-- top ten errors of each release) and "files_read" (the events read per file).

-- The text is one for every engine it runs on: what the engines spell differently (JSON, lists, medians, the
-- error texts' patterns, the shares) are functions of its prelude, duckdb.sql or clickhouse.sql, defined before it.

CREATE OR REPLACE VIEW funnel AS
WITH events AS MATERIALIZED (
    -- The pipeline's TGE events with the launch each belongs to.
    SELECT device, seq, event, assembly, fail_status,
           -- A plain running sum: the engine keeps one running total, where a filtered count took a frame per row.
           sum((event = 'gga_download_hu_config')::INTEGER)
               OVER (PARTITION BY device ORDER BY seq ROWS UNBOUNDED PRECEDING) AS launch
    -- The properties parsed before the window, which would otherwise carry their text through its sort.
    FROM (SELECT device, seq, event,
                 CASE WHEN event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out',
                                     'gga_dll_back_up', 'gga_dll_back_up_success', 'gga_dll_back_up_fail',
                                     'gga_dll_bad_release', 'gga_load_dll_error', 'gga_game_start_error', 'gga_release_rolled_back')
                           AND json_ok(properties)
                      THEN nullif(json_text(properties, '$.file'), '') END AS assembly,
                 CASE WHEN event = 'gga_download_hu_config_fail' AND json_ok(properties)
                      THEN json_text(properties, '$.StatusCode') END AS fail_status
          FROM lines
          WHERE channel = 'TGE' AND event IS NOT NULL) AS parsed
),
launches AS MATERIALIZED (
    SELECT device, launch,
           any_true(event = 'gga_download_hu_config') AS fetch_began,
           any_true(event = 'gga_download_hu_config_success') AS fetched,
           distinct_values(fail_status) AS fail_statuses
    FROM events
    GROUP BY device, launch
),
totals AS (
    SELECT count(DISTINCT device) AS devices,
           count(*) AS launches,
           count(*) FILTER (WHERE fetched) AS table_fetched,
           -- Began and never parsed: an error, a time-out, an empty answer, a bad signature.
           count(*) FILTER (WHERE fetch_began AND NOT fetched) AS table_failed,
           count(*) FILTER (WHERE contains_value(fail_statuses, 'BadSignature') AND NOT fetched) AS table_bad_signature
    FROM launches
),
statuses AS (
    -- Per StatusCode (BadSignature, StaleTable, ExpiredTable, an HTTP status...), the failed launches that had it.
    SELECT counts_by(status) AS table_failed_by_status
    FROM (SELECT each_value(fail_statuses) AS status FROM launches WHERE NOT fetched)
),
assembly_launches AS (
    SELECT assembly, device, launch,
           count(*) FILTER (WHERE event = 'gga_dll') AS attempts,
           -- How the launch's last attempt ended; 'gga_dll' when it never did (the run was stopped).
           -- argMax and argMin: one spelling every engine knows, skipping the rows of no value.
           argMax(CASE WHEN event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out') THEN event END, seq) AS last_step,
           any_true(event = 'gga_dll_back_up') AS next_use_started,
           any_true(event = 'gga_dll_back_up_success') AS next_use_stored,
           any_true(event = 'gga_dll_back_up_fail') AS next_use_failed,
           any_true(event = 'gga_dll_bad_release') AS bad_release,
           any_true(event = 'gga_load_dll_error') AS load_error,
           -- Back to an earlier copy: after a failed start, or after the starts a release died in on probation. An
           -- older shell sent only the start error.
           any_true(event IN ('gga_game_start_error', 'gga_release_rolled_back')) AS rolled_back
    FROM events
    WHERE assembly IS NOT NULL
    GROUP BY assembly, device, launch
),
assemblies AS (
    SELECT assembly,
           count(*) FILTER (WHERE attempts > 0) AS download_started,
           sum(attempts)::BIGINT AS download_attempts,
           -- A completed download, before its fingerprint is checked against the table's.
           count(*) FILTER (WHERE last_step = 'gga_dll_success') AS download_succeeded,
           count(*) FILTER (WHERE last_step = 'gga_dll_fail') AS download_failed,
           count(*) FILTER (WHERE last_step = 'gga_dll_time_out') AS download_timed_out,
           count(*) FILTER (WHERE next_use_started) AS next_use_started,
           count(*) FILTER (WHERE next_use_stored) AS next_use_stored,
           count(*) FILTER (WHERE next_use_failed) AS next_use_failed,
           count(*) FILTER (WHERE bad_release) AS bad_release_skipped,
           count(*) FILTER (WHERE load_error) AS load_errors,
           count(*) FILTER (WHERE rolled_back) AS rollbacks
    FROM assembly_launches
    GROUP BY assembly
)
-- One row per assembly; the launch and table columns are the same on each, since every launch fetches one
-- table for all its assemblies. Every other column counts launches, except download_attempts (attempts).
SELECT a.assembly,
       t.devices,
       t.launches,
       t.table_fetched,
       t.table_failed,
       t.table_bad_signature,
       coalesce(a.download_started, 0) AS download_started,
       coalesce(a.download_attempts, 0) AS download_attempts,
       coalesce(a.download_succeeded, 0) AS download_succeeded,
       coalesce(a.download_failed, 0) AS download_failed,
       coalesce(a.download_timed_out, 0) AS download_timed_out,
       coalesce(a.next_use_started, 0) AS next_use_started,
       coalesce(a.next_use_stored, 0) AS next_use_stored,
       coalesce(a.next_use_failed, 0) AS next_use_failed,
       coalesce(a.bad_release_skipped, 0) AS bad_release_skipped,
       coalesce(a.load_errors, 0) AS load_errors,
       coalesce(a.rollbacks, 0) AS rollbacks,
       s.table_failed_by_status
FROM totals t
CROSS JOIN statuses s
LEFT JOIN assemblies a ON true
ORDER BY a.assembly;

-- The release events, each with its release, its session's seconds and outcome, and the error it carries: a
-- session's error (the unhandled exception or the runtime's fatal error that ended its run) or a start error's.
-- A start error of an older shell carries only "error", the exception's text; its type, message and top frame
-- are read from that text. A top frame is the method only, without file or line, so it is one on every device.
CREATE OR REPLACE VIEW release_events AS
WITH release_lines AS (
    SELECT device, seq, event,
           nullif(json_text(properties, '$.file'), '') AS assembly,
           CASE WHEN event IN ('gga_release_start', 'gga_release_healthy', 'gga_release_crashed', 'gga_release_rolled_back', 'gga_release_session', 'gga_release_recalled') THEN nullif(json_text(properties, '$.SHA'), '') END AS release,
           CASE WHEN event = 'gga_release_start' THEN json_text(properties, '$.source') END AS source,
           CASE WHEN event = 'gga_release_session' THEN json_text(properties, '$.outcome') END AS outcome,
           CASE WHEN event = 'gga_release_session' THEN to_number(json_text(properties, '$.seconds')) END AS seconds,
           CASE WHEN event IN ('gga_release_session', 'gga_game_start_error') THEN nullif(json_text(properties, '$.errorType'), '') END AS sent_type,
           CASE WHEN event IN ('gga_release_session', 'gga_game_start_error') THEN json_text(properties, '$.errorMessage') END AS sent_message,
           CASE WHEN event IN ('gga_release_session', 'gga_game_start_error') THEN json_text(properties, '$.errorFrames') END AS sent_frames,
           CASE WHEN event = 'gga_game_start_error' THEN json_text(properties, '$.error') END AS error_text
    FROM lines
    WHERE channel = 'TGE'
      AND event IN ('gga_release_start', 'gga_release_healthy', 'gga_release_crashed', 'gga_release_rolled_back',
                    'gga_release_session', 'gga_release_recalled', 'gga_game_start_error', 'gga_dll_fail', 'gga_dll_time_out')
      AND json_ok(properties)
)
SELECT device, seq, event, assembly, source, outcome, seconds,
       CASE WHEN event = 'gga_game_start_error'
            THEN argMax(CASE WHEN event = 'gga_release_start' THEN release END, seq) OVER earlier
            WHEN event IN ('gga_dll_fail', 'gga_dll_time_out')
            THEN argMin(CASE WHEN event = 'gga_release_start' AND source = 'downloaded' THEN release END, seq) OVER later
            ELSE release END AS release,
       coalesce(sent_type, nullif(error_type_of(error_text), '')) AS error_type,
       CASE WHEN sent_type IS NOT NULL THEN coalesce(sent_message, '') ELSE error_message_of(error_text) END AS error_message,
       CASE WHEN sent_type IS NOT NULL THEN first_line(coalesce(sent_frames, '')) ELSE top_frame_of(error_text) END AS top_frame
FROM release_lines
WHERE assembly IS NOT NULL
  -- A session of no known outcome tells nothing of its run.
  AND (event <> 'gga_release_session' OR outcome IN ('clean', 'errored', 'hung', 'crashed'))
WINDOW earlier AS (PARTITION BY device, assembly ORDER BY seq ROWS UNBOUNDED PRECEDING),
       later AS (PARTITION BY device, assembly ORDER BY seq ROWS BETWEEN CURRENT ROW AND UNBOUNDED FOLLOWING);

CREATE OR REPLACE VIEW releases AS
WITH device_releases AS (
    -- What each device did with each release: the figures below count a device once, however many lines it sent.
    SELECT assembly, release, device,
           count(*) FILTER (WHERE event = 'gga_release_start') AS starts,
           count(*) FILTER (WHERE event = 'gga_release_start' AND source = 'packaged') > 0 AS from_package,
           -- One "gga_release_crashed" per failed start, sent at the launch that finds it.
           count(*) FILTER (WHERE event = 'gga_release_crashed') AS crashed_starts,
           count(*) FILTER (WHERE event = 'gga_game_start_error') AS start_errors,
           count(*) FILTER (WHERE event IN ('gga_dll_fail', 'gga_dll_time_out')) AS download_failures,
           count(*) FILTER (WHERE event = 'gga_release_session') AS sessions,
           count(*) FILTER (WHERE outcome IN ('clean', 'errored')) AS crash_free_sessions,
           count(*) FILTER (WHERE outcome = 'hung') > 0 AS hung,
           count(*) FILTER (WHERE outcome IN ('hung', 'crashed')) > 0 AS session_failed,
           count(*) FILTER (WHERE event = 'gga_release_healthy') > 0 AS healthy,
           count(*) FILTER (WHERE event = 'gga_release_rolled_back') > 0 AS rolled_back,
           count(*) FILTER (WHERE event = 'gga_release_recalled') > 0 AS recalled
    FROM release_events
    GROUP BY assembly, release, device
),
counts AS (
    SELECT assembly, release,
           count(*) AS devices,
           sum(starts)::BIGINT AS starts,
           sum(crashed_starts)::BIGINT AS crashed_starts,
           sum(start_errors)::BIGINT AS start_errors,
           sum(download_failures)::BIGINT AS download_failures,
           count(*) FILTER (WHERE healthy) AS healthy_devices,
           -- Proved it healthy and ended a run of it without a crash or hang: what a ramp step waits for, since a
           -- run that crashes after its health window is only told at its device's next launch.
           count(*) FILTER (WHERE healthy AND crash_free_sessions > 0 AND NOT session_failed) AS proven_devices,
           -- Failed on a device: a run of it crashed or hung, a start of it failed, or it was rolled back.
           count(*) FILTER (WHERE session_failed OR crashed_starts > 0 OR rolled_back) AS failed_devices,
           count(*) FILTER (WHERE rolled_back) AS rolled_back_devices,
           count(*) FILTER (WHERE recalled) AS recalled_devices,
           sum(sessions)::BIGINT AS sessions,
           sum(crash_free_sessions)::BIGINT AS crash_free_sessions,
           count(*) FILTER (WHERE sessions > 0) AS session_devices,
           count(*) FILTER (WHERE sessions > 0 AND NOT session_failed) AS crash_free_devices,
           count(*) FILTER (WHERE hung) AS hung_devices,
           count(*) FILTER (WHERE from_package) AS packaged_devices
    FROM device_releases
    GROUP BY assembly, release
),
last_sessions AS (
    -- The release of each device's last session of the assembly in the lines read.
    SELECT assembly, device, argMax(release, seq) AS release
    FROM release_events
    WHERE event = 'gga_release_session' AND release IS NOT NULL
    GROUP BY assembly, device
),
active AS (
    SELECT assembly, count(*) AS active_devices
    FROM last_sessions
    GROUP BY assembly
),
adopted AS (
    SELECT assembly, release, count(*) AS adopted_devices
    FROM last_sessions
    GROUP BY assembly, release
),
device_crash_times AS (
    -- Each device's median, so a device that sends many crashes weighs as one.
    SELECT assembly, release, device, median_of(seconds) AS seconds
    FROM release_events
    WHERE event = 'gga_release_session' AND outcome = 'crashed' AND seconds >= 0 AND release IS NOT NULL
    GROUP BY assembly, release, device
),
crash_times AS (
    SELECT assembly, release, round(median_of(seconds), 1) AS median_seconds_to_crash
    FROM device_crash_times
    GROUP BY assembly, release
),
figures AS (
    -- The columns named one by one: an engine may name those of "c.*" after the join's table.
    SELECT c.assembly AS assembly, c.release AS release, devices, starts, crashed_starts, start_errors, download_failures, healthy_devices,
           proven_devices, failed_devices, rolled_back_devices, recalled_devices, sessions, crash_free_sessions, session_devices,
           crash_free_devices, hung_devices, coalesce(a.active_devices, 0) AS active_devices, coalesce(d.adopted_devices, 0) AS adopted_devices,
           t.median_seconds_to_crash AS median_seconds_to_crash, packaged_devices
    FROM counts c
    LEFT JOIN active a ON a.assembly = c.assembly
    LEFT JOIN adopted d ON d.assembly = c.assembly AND d.release = c.release
    LEFT JOIN crash_times t ON t.assembly = c.assembly AND t.release = c.release
)
-- Each share is over the devices it can be told of: failures and roll-backs over the devices of the release,
-- crash-free and hung devices over those with a session of it, adoption over those with a session of the assembly.
SELECT assembly, release, devices, starts, crashed_starts, start_errors, download_failures, healthy_devices,
       proven_devices, failed_devices,
       share(failed_devices, devices) AS failure_rate,
       share_low(failed_devices, devices) AS failure_low,
       share_high(failed_devices, devices) AS failure_high,
       rolled_back_devices,
       share(rolled_back_devices, devices) AS rolled_back_rate,
       share_low(rolled_back_devices, devices) AS rolled_back_low,
       share_high(rolled_back_devices, devices) AS rolled_back_high,
       recalled_devices,
       sessions, crash_free_sessions,
       share(crash_free_sessions, sessions) AS crash_free_session_rate,
       share_low(crash_free_sessions, sessions) AS crash_free_session_low,
       share_high(crash_free_sessions, sessions) AS crash_free_session_high,
       session_devices, crash_free_devices,
       share(crash_free_devices, session_devices) AS crash_free_device_rate,
       share_low(crash_free_devices, session_devices) AS crash_free_device_low,
       share_high(crash_free_devices, session_devices) AS crash_free_device_high,
       hung_devices,
       share(hung_devices, session_devices) AS hung_device_rate,
       share_low(hung_devices, session_devices) AS hung_device_low,
       share_high(hung_devices, session_devices) AS hung_device_high,
       active_devices, adopted_devices,
       share(adopted_devices, active_devices) AS adoption,
       share_low(adopted_devices, active_devices) AS adoption_low,
       share_high(adopted_devices, active_devices) AS adoption_high,
       -- Over the devices with a crashed session of the release: the median of each device's median.
       median_seconds_to_crash,
       -- The devices that started it as the copy packaged with the game.
       packaged_devices
FROM figures
ORDER BY assembly, release NULLS LAST;

-- The top errors of each release: a crashed run's error and a failed start's, by exception type and top frame,
-- most devices first; with the most common message of the group as its example.
CREATE OR REPLACE VIEW errors AS
WITH occurrences AS (
    SELECT assembly, release, device, error_type, coalesce(top_frame, '') AS top_frame, coalesce(error_message, '') AS message
    FROM release_events
    WHERE error_type IS NOT NULL
),
groups AS (
    SELECT assembly, release, error_type, top_frame, count(DISTINCT device) AS devices, count(*) AS sessions
    FROM occurrences
    GROUP BY assembly, release, error_type, top_frame
),
messages AS (
    SELECT assembly, release, error_type, top_frame, message,
           row_number() OVER (PARTITION BY assembly, release, error_type, top_frame ORDER BY count(*) DESC, message) AS rank
    FROM occurrences
    GROUP BY assembly, release, error_type, top_frame, message
),
ranked AS (
    SELECT g.assembly AS assembly, g.release AS release, g.error_type AS error_type, g.top_frame AS top_frame, g.devices AS devices, g.sessions AS sessions, m.message AS message,
           row_number() OVER (PARTITION BY g.assembly, g.release ORDER BY g.devices DESC, g.sessions DESC, g.error_type, g.top_frame) AS place
    FROM groups g
    JOIN messages m ON m.assembly = g.assembly AND m.release IS NOT DISTINCT FROM g.release AND m.error_type = g.error_type
                   AND m.top_frame = g.top_frame AND m.rank = 1
)
SELECT assembly, release, error_type, top_frame, message, devices, sessions
FROM ranked
WHERE place <= 10
ORDER BY assembly, release NULLS LAST, place;

-- The events read from each file.
CREATE OR REPLACE VIEW files_read AS
SELECT file, count(event) AS events
FROM lines
GROUP BY file
ORDER BY file;
