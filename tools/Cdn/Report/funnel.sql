-- The hot-update funnel per assembly and the health of each release, from the shell's analytics events.
--
-- Runs over a relation "lines" with the columns
--   file (where the line was read), device, seq (the order of the lines), channel, event, properties
-- one row per line that was read as a JSON object (event is null for an object without one). tools/Cdn
-- defines it over JSON-lines files or over the Parquet files that `report --export-parquet` writes; a
-- warehouse defines it over its own table and runs this file unchanged.
-- A device's analytics.jsonl holds lines such as
--   {"channel":"TGE","event":"gga_dll","properties":"{\"file\": \"GameMain\"}"}
-- where properties is the event's JSON object as text, or the empty text; its device is the file. The
-- collector's files hold the same lines with a "device" member, many devices to a file. Every event is
-- sent on two channels (TGE and AoDE); only TGE is counted.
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
-- Results: the views "funnel" (per assembly), "releases" (per assembly and release, with the failure rate
-- and its 95 % Wilson interval) and "files_read" (the events read per file).

CREATE OR REPLACE TEMP VIEW funnel AS
WITH events AS MATERIALIZED (
    -- The pipeline's TGE events with the launch each belongs to.
    SELECT device, seq, event,
           CASE WHEN event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out',
                               'gga_dll_back_up', 'gga_dll_back_up_success', 'gga_dll_back_up_fail',
                               'gga_dll_bad_release', 'gga_load_dll_error', 'gga_game_start_error')
                     AND json_valid(properties)
                THEN nullif(json_extract_string(properties, '$.file'), '') END AS assembly,
           CASE WHEN event = 'gga_download_hu_config_fail' AND json_valid(properties)
                THEN json_extract_string(properties, '$.StatusCode') END AS fail_status,
           -- A plain running sum: the engine keeps one running total, where a filtered count took a frame per row.
           sum((event = 'gga_download_hu_config')::INTEGER)
               OVER (PARTITION BY device ORDER BY seq ROWS UNBOUNDED PRECEDING) AS launch
    FROM lines
    WHERE channel = 'TGE' AND event IS NOT NULL
),
launches AS MATERIALIZED (
    SELECT device, launch,
           bool_or(event = 'gga_download_hu_config') AS fetch_began,
           bool_or(event = 'gga_download_hu_config_success') AS fetched,
           list_distinct(list(fail_status) FILTER (WHERE fail_status IS NOT NULL)) AS fail_statuses
    FROM events
    GROUP BY device, launch
),
totals AS (
    SELECT count(DISTINCT device) AS devices,
           count(*) AS launches,
           count(*) FILTER (WHERE fetched) AS table_fetched,
           -- Began and never parsed: an error, a time-out, an empty answer, a bad signature.
           count(*) FILTER (WHERE fetch_began AND NOT fetched) AS table_failed,
           count(*) FILTER (WHERE list_contains(fail_statuses, 'BadSignature') AND NOT fetched) AS table_bad_signature
    FROM launches
),
statuses AS (
    -- Per StatusCode (BadSignature, StaleTable, ExpiredTable, an HTTP status...), the failed launches that had it.
    SELECT histogram(status) AS table_failed_by_status
    FROM (SELECT unnest(fail_statuses) AS status FROM launches WHERE NOT fetched)
),
assembly_launches AS (
    SELECT assembly, device, launch,
           count(*) FILTER (WHERE event = 'gga_dll') AS attempts,
           -- How the launch's last attempt ended; 'gga_dll' when it never did (the run was stopped).
           arg_max(event, seq) FILTER (WHERE event IN ('gga_dll', 'gga_dll_success', 'gga_dll_fail', 'gga_dll_time_out')) AS last_step,
           bool_or(event = 'gga_dll_back_up') AS next_use_started,
           bool_or(event = 'gga_dll_back_up_success') AS next_use_stored,
           bool_or(event = 'gga_dll_back_up_fail') AS next_use_failed,
           bool_or(event = 'gga_dll_bad_release') AS bad_release,
           bool_or(event = 'gga_load_dll_error') AS load_error,
           bool_or(event = 'gga_game_start_error') AS rolled_back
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

CREATE OR REPLACE TEMP VIEW releases AS
WITH release_lines AS (
    SELECT device, seq, event,
           nullif(json_extract_string(properties, '$.file'), '') AS assembly,
           CASE WHEN event LIKE 'gga\_release\_%' ESCAPE '\' THEN nullif(json_extract_string(properties, '$.SHA'), '') END AS release,
           CASE WHEN event = 'gga_release_start' THEN json_extract_string(properties, '$.source') END AS source
    FROM lines
    WHERE channel = 'TGE'
      AND event IN ('gga_release_start', 'gga_release_healthy', 'gga_release_crashed', 'gga_release_rolled_back',
                    'gga_game_start_error', 'gga_dll_fail', 'gga_dll_time_out')
      AND json_valid(properties)
),
release_events AS (
    SELECT device, event, assembly,
           CASE WHEN event = 'gga_game_start_error'
                THEN last_value(CASE WHEN event = 'gga_release_start' THEN release END IGNORE NULLS) OVER earlier
                WHEN event IN ('gga_dll_fail', 'gga_dll_time_out')
                THEN first_value(CASE WHEN event = 'gga_release_start' AND source = 'downloaded' THEN release END IGNORE NULLS) OVER later
                ELSE release END AS release
    FROM release_lines
    WHERE assembly IS NOT NULL
    WINDOW earlier AS (PARTITION BY device, assembly ORDER BY seq ROWS UNBOUNDED PRECEDING),
           later AS (PARTITION BY device, assembly ORDER BY seq ROWS BETWEEN CURRENT ROW AND UNBOUNDED FOLLOWING)
),
counts AS (
    SELECT assembly, release,
           count(DISTINCT device) AS devices,
           count(*) FILTER (WHERE event = 'gga_release_start') AS starts,
           count(*) FILTER (WHERE event = 'gga_release_healthy') AS healthy_starts,
           -- One "gga_release_crashed" per failed start, sent at the launch that finds it.
           count(*) FILTER (WHERE event = 'gga_release_crashed') AS crashed_starts,
           count(*) FILTER (WHERE event = 'gga_release_rolled_back') AS rolled_back,
           count(*) FILTER (WHERE event = 'gga_game_start_error') AS start_errors,
           count(*) FILTER (WHERE event IN ('gga_dll_fail', 'gga_dll_time_out')) AS download_failures
    FROM release_events
    GROUP BY assembly, release
),
rates AS (
    -- A failed start: one that crashed or whose entry method failed; the rate is over all starts.
    SELECT *, least(crashed_starts + start_errors, starts)::DOUBLE AS k, starts::DOUBLE AS n, 1.959963984540054 AS z
    FROM counts
)
SELECT assembly, release, devices, starts, healthy_starts, crashed_starts, rolled_back, start_errors, download_failures,
       CASE WHEN n > 0 THEN round(k / n, 4) END AS failure_rate,
       CASE WHEN n > 0 THEN round(greatest(0, (k / n + z * z / (2 * n) - z * sqrt(k / n * (1 - k / n) / n + z * z / (4 * n * n))) / (1 + z * z / n)), 4) END AS failure_low,
       CASE WHEN n > 0 THEN round(least(1, (k / n + z * z / (2 * n) + z * sqrt(k / n * (1 - k / n) / n + z * z / (4 * n * n))) / (1 + z * z / n)), 4) END AS failure_high
FROM rates
ORDER BY assembly, release NULLS LAST;

-- The events read from each file.
CREATE OR REPLACE TEMP VIEW files_read AS
SELECT file, count(event) AS events
FROM lines
GROUP BY file
ORDER BY file;
